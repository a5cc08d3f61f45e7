using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// A list of parameterless listeners, called in the order they were added. A listener may add or remove listeners
/// while the event runs; the change applies from the next invocation. An exception from one listener does not stop
/// the others: after all have run, the first exception is rethrown for the caller (the UI system logs it).
/// Cloning an object copies its events with their listeners.
/// </summary>
public sealed class UiEvent : ICloneField
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var calls = _snapshot;
        Exception? first = null;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { first ??= e; }
        }
        if (first is not null) throw new UiListenerException(first);
    }

    object ICloneField.CloneField(CloneMap map)
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        copy._dirty = true;
        return copy;
    }
}

/// <summary>As <see cref="UiEvent"/> with one argument (a slider's new value, a tapped link's name).</summary>
public sealed class UiEvent<T> : ICloneField
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var calls = _snapshot;
        Exception? first = null;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](value); }
            catch (Exception e) { first ??= e; }
        }
        if (first is not null) throw new UiListenerException(first);
    }

    object ICloneField.CloneField(CloneMap map)
    {
        var copy = new UiEvent<T>();
        copy._listeners.AddRange(_listeners);
        copy._dirty = true;
        return copy;
    }
}

/// <summary>A listener of a UI event threw; <see cref="Exception.InnerException"/> is the first such exception.</summary>
public sealed class UiListenerException : Exception
{
    public UiListenerException(Exception inner) : base($"a UI event listener threw {inner.GetType().Name}: {inner.Message}", inner) { }
}
