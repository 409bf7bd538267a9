using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// Text in the world (name tags over racers, the dashboard speed read-out). Drawn facing the camera at the
/// object's position; a line is <see cref="characterSize"/> × <see cref="fontSize"/> / 10 metres tall.
/// </summary>
public sealed class TextMesh : Behaviour
{
    public string text = "";
    /// <summary>0 means the default of 10.</summary>
    public int fontSize;
    public float characterSize = 1f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    public FontStyle fontStyle = FontStyle.Normal;
    public float lineSpacing = 1f;
    /// <summary>A dark outline so the text reads against any background.</summary>
    public bool outline = true;
    /// <summary>Hidden by the world in front of it (draw with depth test) instead of always on top.</summary>
    public bool occluded;

    /// <summary>Height of one line in metres (before the object's scale).</summary>
    public float lineHeight => characterSize * (fontSize > 0 ? fontSize : 10) / 10f;

    /// <summary>Line height in world units including the object's scale.</summary>
    public float worldLineHeight => lineHeight * MathF.Abs(transform.lossyScale.Y);

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}
