using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>A UI rectangle's position relative to its anchors; the UI layer implements it.</summary>
public interface IAnchoredPosition
{
    Vector2 anchoredPosition { get; set; }
}

/// <summary>Anything with an opacity (a canvas group, a graphic).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}

/// <summary>Anything with a colour (images, texts); its alpha is the colour's alpha unless it says otherwise.</summary>
public interface IColorTarget : IAlphaTarget
{
    Color color { get; set; }

    float IAlphaTarget.alpha
    {
        get => color.a;
        set { var c = color; c.a = value; color = c; }
    }
}

/// <summary>A slider's value.</summary>
public interface ISliderValue
{
    float value { get; set; }
}
