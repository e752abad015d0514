using System.Collections;
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// The moving column of one reel: the symbols of its strip as a vertical chain of <see cref="Item"/>s
/// that spins downward in fixed ticks, stops with a given strip position exactly on the pay line
/// (y = 0), and can nudge the stopped strip by one position. Positions are local, in layout units.
/// </summary>
public sealed class Reel : Component
{
    /// <summary>Distance between two strip positions, layout units.</summary>
    public const float ITEM_HEIGHT = 90;
    /// <summary>Seconds per strip position at full speed.</summary>
    public const float ITEM_TIME = 0.03f;

    /// <summary>Full speed, layout units per second.</summary>
    const float FULL_SPEED = 3000;
    /// <summary>Speed aimed for while the last two positions pass, layout units per second.</summary>
    const float FINAL_SPEED = 180;
    /// <summary>Speed at the start of a spin; negative, so the chain first kicks back upward.</summary>
    const float KICK_SPEED = -600;
    /// <summary>Change of speed, layout units per second per second.</summary>
    const float ACCELERATION = 6000;
    /// <summary>Length of a nudge, seconds.</summary>
    const float ADJUST_TIME = 0.3f;

    bool isSpinning;
    bool isAdjusting;
    float speed;
    int _index;
    int _stopAt = -1;
    int _adjust;
    readonly List<Item> items = new();
    Action<int, int>? _reelBroken;
    Action<int>? _reelAdjusted;
    Action<int>? _reelStopped;
    // The start and the target still on their way (their delays not yet over), for a stop at once.
    Routine? _spinPending, _breakPending;
    int _pendingTarget;

    public bool IsSpinning => isSpinning;
    public bool IsAdjusting => isAdjusting;
    /// <summary>Current speed, layout units per second; negative while the chain moves up.</summary>
    public float Speed => speed;
    /// <summary>The target strip position, or -1 while there is none.</summary>
    public int StopAt => _stopAt;
    /// <summary>The last nudge: -1, 0 or +1.</summary>
    public int Adjust => _adjust;
    /// <summary>The chain, lowest entry first.</summary>
    public IReadOnlyList<Item> Items => items;
    /// <summary>The item on the pay line while the reel is at rest.</summary>
    public Item PayLineItem => items[1 - _adjust];

    /// <summary>Builds the chain of reel <paramref name="i"/> from <paramref name="reel"/> with position <paramref name="shift"/> on the pay line.</summary>
    public void InitReel(int i, int[] reel, int shift)
    {
        _index = i;
        _adjust = 0;
        foreach (var old in items)
            if (old.GameObject.Exists()) Runtime.DestroyImmediate(old.GameObject);
        items.Clear();
        int n = reel.Length;
        for (int c = 0; c < n; c++)
        {
            int k = ((shift - 1 + n + c) % n + n) % n;
            var o = Game.CreateImage(string.Format("{0}_{1}", GameObject.Name, k), "Images/item_" + reel[k], Vector2.Zero, ImageDrawMode.Sliced);
            o.SetParent(GameObject);
            o.LocalPosition = new Vector3(0, (c - 1) * ITEM_HEIGHT, 0);
            var item = o.AddComponent<Item>();
            item.SetItem(k, reel[k]);
            items.Add(item);
        }
        isSpinning = false;
        isAdjusting = false;
        Runtime.Log.Log("Items: " + items.Count);
    }

    /// <summary>Stores the reports: target set (gap, reel), nudge ended (reel), stopped (reel).</summary>
    public void SetCallback(Action<int, int>? reelBroken, Action<int>? reelAdjusted, Action<int>? reelStopped)
    {
        _reelBroken = reelBroken;
        _reelAdjusted = reelAdjusted;
        _reelStopped = reelStopped;
    }

    /// <summary>Clears the target and starts spinning after <paramref name="delay"/> seconds.</summary>
    public void SpinReel(float delay)
    {
        _stopAt = -1;
        _spinPending = StartRoutine(SpinRoutine(delay));
    }

    IEnumerator SpinRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        _spinPending = null;
        BeginSpinning();
    }

    void BeginSpinning()
    {
        StopEffect();
        isSpinning = true;
        speed = KICK_SPEED;
    }

    /// <summary>After <paramref name="delay"/> seconds, gives the reel strip position <paramref name="index"/> as its target.</summary>
    public void StopReel(float delay, int index)
    {
        _pendingTarget = index;
        _breakPending = StartRoutine(BreakRoutine(delay, index));
    }

    IEnumerator BreakRoutine(float delay, int index)
    {
        yield return Wait.Seconds(delay);
        _breakPending = null;
        Break(index);
    }

    void Break(int index)
    {
        _stopAt = index;
        var item = items[1 + _adjust];
        int n = items.Count;
        _reelBroken?.Invoke(((index - item.Index) % n + n) % n, _index);
    }

    /// <summary>True while a target given by <see cref="StopReel"/> waits for its delay.</summary>
    public bool TargetPending => _breakPending is { IsDone: false };

    /// <summary>
    /// Gives the reel the target that <see cref="StopReel"/> has on its way at once, starting the reel
    /// first if its own delay is not over; the report follows as it would have after the delay.
    /// Nothing happens without a target on its way.
    /// </summary>
    public void TargetNow()
    {
        if (!TargetPending) return;
        _breakPending!.Stop();
        _breakPending = null;
        if (_spinPending is { IsDone: false } start)
        {
            start.Stop();
            _spinPending = null;
            BeginSpinning();
        }
        Break(_pendingTarget);
    }

    /// <summary>
    /// Brings a spinning reel that has its target to rest with the target on the pay line at once, as the
    /// motion would have after its last wrap, and reports the stop.
    /// </summary>
    public void Land()
    {
        if (!isSpinning || _stopAt < 0) return;
        int n = items.Count, at = -1;
        for (int i = 0; i < n; i++)
            if (items[i].Index == _stopAt) { at = i; break; }
        if (at < 0) return;
        // The chain is the strip in order, so turning the list puts the target's item at entry 1.
        int shift = ((at - 1) % n + n) % n;
        if (shift != 0)
        {
            var turned = new Item[n];
            for (int i = 0; i < n; i++) turned[i] = items[(i + shift) % n];
            items.Clear();
            items.AddRange(turned);
        }
        Rest();
    }

    /// <summary>Every entry at its rest position: the reel has stopped on its target; reports it.</summary>
    void Rest()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var o = items[i].GameObject;
            o.LocalPosition = new Vector3(o.LocalPosition.X, (i - 1) * ITEM_HEIGHT, 0);
        }
        isSpinning = false;
        _stopAt = -1;
        _adjust = 0;
        _reelStopped?.Invoke(_index);
    }

    /// <summary>Nudges the stopped strip by one position (+1 up, -1 down); does nothing while it spins.</summary>
    public void StartAdjust(int adjust)
    {
        if (isSpinning) return;
        _adjust = adjust;
        isAdjusting = true;
    }

    /// <summary>Highlights the symbol on the pay line; does nothing while the reel moves.</summary>
    public void RunEffect()
    {
        if (isSpinning || isAdjusting) return;
        PayLineItem.RunEffect();
    }

    /// <summary>Asks the symbol on the pay line to end its highlight.</summary>
    public void StopEffect()
    {
        if (items.Count == 0) return;
        PayLineItem.StopEffect();
    }

    /// <summary>Strip positions still to pass before the target is on the pay line; the strip length without a target.</summary>
    public int Remaining
    {
        get
        {
            int n = items.Count;
            return _stopAt < 0 ? n : ((_stopAt - items[1].Index) % n + n) % n;
        }
    }

    public override void OnFixedTick()
    {
        float d = Runtime.Clock.DeltaTime;
        if (isSpinning)
        {
            int remaining = Remaining;
            if (remaining > 0)
            {
                speed = MoveTowards(speed, remaining <= 2 ? FINAL_SPEED : FULL_SPEED, d * ACCELERATION);
                float step = d * speed;
                for (int i = 0; i < items.Count; i++)
                {
                    var o = items[i].GameObject;
                    var p = o.LocalPosition;
                    o.LocalPosition = MoveTowards(p, new Vector3(p.X, (i - 2) * ITEM_HEIGHT, 0), step);
                }
            }
            else
            {
                Rest();
                return;
            }
            var first = items[0];
            if (first.GameObject.LocalPosition.Y <= -2 * ITEM_HEIGHT)
            {
                var last = items[^1].GameObject.LocalPosition;
                items.RemoveAt(0);
                items.Add(first);
                var fp = first.GameObject.LocalPosition;
                first.GameObject.LocalPosition = new Vector3(fp.X, last.Y + ITEM_HEIGHT, 0);
            }
        }
        else if (isAdjusting)
        {
            float step = d * ITEM_HEIGHT / ADJUST_TIME;
            for (int i = 0; i < items.Count; i++)
            {
                var o = items[i].GameObject;
                var p = o.LocalPosition;
                o.LocalPosition = MoveTowards(p, new Vector3(p.X, (i + _adjust - 1) * ITEM_HEIGHT, 0), step);
            }
            if (items[0].GameObject.LocalPosition.Y == (_adjust - 1) * ITEM_HEIGHT)
            {
                isAdjusting = false;
                _reelAdjusted?.Invoke(_index);
            }
        }
    }

    /// <summary>
    /// Moves <paramref name="value"/> toward <paramref name="target"/> by at most <paramref name="step"/>,
    /// arriving exactly when it is that close; a negative step moves away.
    /// </summary>
    internal static float MoveTowards(float value, float target, float step)
    {
        float distance = Math.Abs(target - value);
        if (distance == 0 || (step >= 0 && distance <= step)) return target;
        return value + Math.Sign(target - value) * step;
    }

    /// <inheritdoc cref="MoveTowards(float, float, float)"/>
    internal static Vector3 MoveTowards(Vector3 value, Vector3 target, float step)
    {
        var delta = target - value;
        float distance = delta.Length();
        if (distance == 0 || (step >= 0 && distance <= step)) return target;
        return value + delta / distance * step;
    }
}
