namespace DuneCargo.Engine.UI.Screens;

/// <summary>A value a screen reads; <see cref="Bindable{T}.version"/> counts its changes.</summary>
public interface IBindable<T>
{
    T Value { get; }
    /// <summary>Goes up by one on every change, so a reader can poll it each frame without allocating.</summary>
    int version { get; }
    event Action<T>? ValueChanged;
}

/// <summary>
/// A value owned by the game and read by screens: the owner sets it, screens poll <see cref="version"/> (or
/// listen to <see cref="ValueChanged"/>) and redraw when it moved. Setting the same value again changes nothing.
/// </summary>
public sealed class Bindable<T> : IBindable<T>
{
    T value;
    readonly IEqualityComparer<T> comparer;

    public Bindable(T initial = default!, IEqualityComparer<T>? comparer = null)
    {
        value = initial;
        this.comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public int version { get; private set; }
    public event Action<T>? ValueChanged;

    public T Value
    {
        get => value;
        set
        {
            if (comparer.Equals(this.value, value)) return;
            this.value = value;
            version++;
            ValueChanged?.Invoke(value);
        }
    }

    public override string ToString() => value?.ToString() ?? "";
}

/// <summary>
/// Remembers the version of a bindable it last saw: <see cref="Changed"/> is true once per change, and on the
/// first call so a screen draws its first state.
/// </summary>
public struct BindableWatch
{
    int seen;
    bool primed;

    public bool Changed<T>(IBindable<T> source)
    {
        if (primed && seen == source.version) return false;
        primed = true;
        seen = source.version;
        return true;
    }
}
