using System.Numerics;

namespace Unbroken.Engine;

/// <summary>The axis a <see cref="Tweens.TweenMove"/> moves along.</summary>
public enum Axis { X, Y }

/// <summary>
/// A tween kept as data: target, start time, duration, from, to and ease, advanced by the frame loop.
/// The value at time t is from + (to − from) · ease((t − start) / duration); at the end it is exactly "to".
/// </summary>
public sealed class Tween
{
    internal GameObject target = null!;
    internal TweenKind kind;
    internal double start;
    internal float duration;
    internal float from, to;
    internal Color fromColor, toColor;
    internal Axis axis;
    internal bool local;
    internal bool realClock;
    internal Ease ease;
    internal Action<float>? onFloat;
    internal Action<Color>? onColor;
    internal Action? onComplete;
    internal bool done;

    public bool IsRunning => !done;
    public void Kill() => done = true;
}

internal enum TweenKind { Value, ColorValue, Move }

/// <summary>The tween facility: value tweens (numbers and colours) and moves along x or y.</summary>
public sealed class Tweens
{
    private readonly World world;
    private readonly List<Tween> active = new();
    private readonly Stack<Tween> pool = new();
    private Tween[] buffer = new Tween[32];

    internal Tweens(World world) => this.world = world;

    public int Count => active.Count;

    /// <summary>Animates a number; <paramref name="onUpdate"/> receives every step's value, then <paramref name="onComplete"/> runs.</summary>
    public Tween TweenValue(GameObject target, float from, float to, float duration, Action<float> onUpdate,
        Action? onComplete = null, Ease ease = Ease.OutExpo, bool ignoreTimeScale = false)
    {
        var t = Rent(target, TweenKind.Value, duration, ease, ignoreTimeScale, onComplete);
        t.from = from;
        t.to = to;
        t.onFloat = onUpdate;
        return t;
    }

    /// <summary>Animates a colour, channel by channel.</summary>
    public Tween TweenValue(GameObject target, Color from, Color to, float duration, Action<Color> onUpdate,
        Action? onComplete = null, Ease ease = Ease.OutExpo, bool ignoreTimeScale = false)
    {
        var t = Rent(target, TweenKind.ColorValue, duration, ease, ignoreTimeScale, onComplete);
        t.fromColor = from;
        t.toColor = to;
        t.onColor = onUpdate;
        return t;
    }

    /// <summary>
    /// Moves the object along one axis to <paramref name="to"/>, in local or world coordinates. A new move of the
    /// same object along the same axis replaces a running one, so the object ends at the latest target.
    /// </summary>
    public Tween TweenMove(GameObject target, Axis axis, float to, float duration, bool local = true,
        Action? onComplete = null, Ease ease = Ease.OutExpo, bool ignoreTimeScale = false)
    {
        foreach (var other in active)
            if (!other.done && other.kind == TweenKind.Move && ReferenceEquals(other.target, target) && other.axis == axis)
                other.done = true;
        var t = Rent(target, TweenKind.Move, duration, ease, ignoreTimeScale, onComplete);
        t.axis = axis;
        t.local = local;
        var p = local ? target.localPosition : target.position;
        t.from = axis == Axis.X ? p.X : p.Y;
        t.to = to;
        return t;
    }

    private Tween Rent(GameObject target, TweenKind kind, float duration, Ease ease, bool real, Action? onComplete)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.target = target;
        t.kind = kind;
        t.duration = duration;
        t.ease = ease;
        t.realClock = real;
        t.start = real ? world.Clock.RealTime : world.Clock.Time;
        t.onComplete = onComplete;
        t.onFloat = null;
        t.onColor = null;
        t.done = false;
        active.Add(t);
        return t;
    }

    /// <summary>Stops every tween of the object (no completion).</summary>
    public void Kill(GameObject target)
    {
        foreach (var t in active)
            if (ReferenceEquals(t.target, target)) t.done = true;
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var t in active)
            if (!t.done && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    /// <summary>A tween of an active object is running (its object moves or changes next frame).</summary>
    internal bool AnyRunning
    {
        get
        {
            foreach (var t in active)
                if (!t.done && !t.target.destroyed && t.target.activeInHierarchy) return true;
            return false;
        }
    }

    internal void DropDestroyed()
    {
        foreach (var t in active)
            if (t.target.destroyed) t.done = true;
        Recycle();
    }

    /// <summary>The frame's tween step: every running tween moves to the value of the current clock time.</summary>
    internal void Run()
    {
        int n = active.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Tween[Math.Max(n, buffer.Length * 2)];
        active.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var t = buffer[i];
            buffer[i] = null!;
            if (t.done) continue;
            if (t.target.destroyed) { t.done = true; continue; }
            if (!t.target.activeInHierarchy) continue;
            double now = t.realClock ? world.Clock.RealTime : world.Clock.Time;
            float p = t.duration <= 0 ? 1f : (float)((now - t.start) / t.duration);
            if (p >= 1f - 1e-6f) p = 1f;
            Apply(t, Easing.Apply(t.ease, p));
            if (p >= 1f && !t.done)
            {
                t.done = true;
                var complete = t.onComplete;
                complete?.Invoke();
            }
        }
        Recycle();
    }

    private void Apply(Tween t, float e)
    {
        switch (t.kind)
        {
            case TweenKind.Value:
                t.onFloat?.Invoke(e >= 1f ? t.to : t.from + (t.to - t.from) * e);
                break;
            case TweenKind.ColorValue:
                t.onColor?.Invoke(e >= 1f ? t.toColor : Color.Lerp(t.fromColor, t.toColor, e));
                break;
            case TweenKind.Move:
                float v = e >= 1f ? t.to : t.from + (t.to - t.from) * e;
                var p = t.local ? t.target.localPosition : t.target.position;
                p = t.axis == Axis.X ? new Vector3(v, p.Y, p.Z) : new Vector3(p.X, v, p.Z);
                if (t.local) t.target.localPosition = p; else t.target.position = p;
                break;
        }
    }

    private void Recycle()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var t = active[i];
            if (!t.done) continue;
            active.RemoveAt(i);
            t.onFloat = null;
            t.onColor = null;
            t.onComplete = null;
            t.target = null!;
            pool.Push(t);
        }
    }
}
