using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// Cost of one headless UI frame on a screen of 200 widgets (150 images, buttons and fills in
/// layout groups, 50 texts in several scripts): the pointer pass, rectangles and layout, and
/// building the frame's geometry (the GPU draw itself is not included). Static: nothing changes,
/// the allocation column must read 0 B. OneTextChanging: one text gets a new string every frame,
/// so it is shaped, laid out and drawn into its texture again.
/// Run: dotnet run -c Release --project bench -- --filter '*UiFrame*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    public enum Load { Static, OneTextChanging }

    [Params(Load.Static, Load.OneTextChanging)]
    public Load Case;

    HeadlessHost _host = null!;
    Text _changing = null!;
    string[] _values = null!;
    int _frame;

    static readonly string[] Lines =
    {
        "Dig deeper, prisoner!", "Копай глубже!", "और गहरा खोदो", "ขุดให้ลึก", "もっと深く掘れ", "더 깊이 파라",
        "Đào sâu hơn", "Money: <color=#FFB400>12,500</color>",
    };

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleInfo = false;
        _host = new HeadlessHost(1f / 60f, 1920, 1080);
        var canvas = UiFactory.Canvas();
        int texts = 0, others = 0;
        for (int p = 0; p < 10; p++)
        {
            var panel = UiFactory.Image("panel" + p, canvas.transform, new Color(0.2f, 0.2f, 0.25f));
            others++;
            var rt = panel.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1); rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(10 + (p % 5) * 380, -10 - (p / 5) * 540);
            rt.sizeDelta = new Vector2(370, 530);
            var v = panel.gameObject.AddComponent<VerticalLayoutGroup>();
            v.childControlWidth = v.childControlHeight = true; v.childForceExpandHeight = false; v.spacing = 2;
            for (int i = 0; i < 19; i++)
            {
                if (i % 4 == 0 && texts < 50)
                {
                    var t = UiFactory.Text("text" + texts, panel.transform, Lines[texts % Lines.Length], 22, Color.white);
                    t.raycastTarget = false;
                    texts++;
                }
                else if (others < 150)
                {
                    if (i % 3 == 0) { UiFactory.Button("button" + others, panel.transform, Color.white); }
                    else
                    {
                        var img = UiFactory.Image("bar" + others, panel.transform, Color.green);
                        img.type = Image.Type.Filled; img.fillMethod = Image.FillMethod.Radial360; img.fillAmount = 0.6f;
                    }
                    others++;
                }
            }
        }
        while (texts < 50) { UiFactory.Text("extra" + texts, canvas.transform, "extra", 20, Color.white); texts++; }
        while (others < 150) { UiFactory.Image("extra" + others, canvas.transform, Color.white); others++; }
        _changing = canvas.GetComponentInChildren<Text>()!;
        _values = Enumerable.Range(0, 60).Select(i => $"Time left {i:00}:{59 - i:00}").ToArray();
        _host.Input.MoveTo(new Vector2(960, 540));
        for (int i = 0; i < 5; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        if (Case == Load.OneTextChanging) _changing.text = _values[_frame++ % _values.Length];
        _host.Step();
        return UiSystem.BuildFrame().VertexCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
