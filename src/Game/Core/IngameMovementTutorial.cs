using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The two-page overlay explaining the touch thumbs: move with the left, look with the right. A tap
/// anywhere turns the page; the second tap closes it. The page follows the movement step.
/// </summary>
public sealed class IngameMovementTutorial : Component
{
    public Image? _image;
    public Text? _text1, _text2;
    public Button? _fullScreenButton;
    public string textValue1 = "<color=#00C4FF>value_1</color>";
    public string textValue2 = "<color=#00C4FF>USE <color=#23FF00>value_1</color> TO value_2</color>";

    protected override void Start()
    {
        if (_fullScreenButton != null) _fullScreenButton.onClick.AddListener(OnClickFullScreen);
    }

    protected override void OnEnable() => ShowPage(TutorialManager.TutorialMovement);

    void ShowPage(int step)
    {
        switch (step)
        {
            case 0: SetPage("MOVE AROUND", "LEFT THUMB", 1f); break;
            case 1: SetPage("LOOK AROUND", "RIGHT THUMB", -1f); break;
            default: gameObject.SetActive(false); break;
        }
    }

    void SetPage(string action, string thumb, float scaleX)
    {
        if (_text1 != null) _text1.text = textValue1.Replace("value_1", action);
        if (_text2 != null) _text2.text = textValue2.Replace("value_1", thumb).Replace("value_2", action);
        if (_image != null)
        {
            var s = _image.transform.localScale;
            _image.transform.localScale = new Vector3(scaleX, s.Y, s.Z);
        }
    }

    public void OnClickFullScreen()
    {
        if (TutorialManager.TutorialMovement > 1)
        {
            gameObject.SetActive(false);
            return;
        }
        TutorialManager.TutorialMovement += 1;
        ShowPage(TutorialManager.TutorialMovement);
    }
}
