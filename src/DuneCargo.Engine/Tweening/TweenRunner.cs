namespace DuneCargo.Engine;

/// <summary>Drives every running tween once per frame (after delayed calls, before LateUpdate).</summary>
internal static partial class TweenRunner
{
    internal static void Tick(float scaledDelta, float unscaledDelta) { }
    internal static void Reset() { }
}
