using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides (found once per type).</summary>
internal sealed class BehaviourCallbacks
{
    static readonly ConcurrentDictionary<Type, BehaviourCallbacks> cache = new();

    public readonly bool Update, LateUpdate, FixedUpdate;

    BehaviourCallbacks(Type t)
    {
        Update = Overrides(t, nameof(Behaviour.Update));
        LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
        FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourCallbacks For(Type t) => cache.GetOrAdd(t, static k => new BehaviourCallbacks(k));
}

/// <summary>
/// An ordered list of behaviours that survives changes while it is walked: removal leaves a hole (filled at
/// the next compaction), additions go to the end and are not visited by a walk already under way.
/// </summary>
internal sealed class CallbackList
{
    public enum Kind { Update, Late, Fixed }

    readonly Kind kind;
    Behaviour?[] items = new Behaviour?[64];
    Behaviour?[]? walking;   // the array a walk is reading; it stays valid when a callback grows the list
    int count, holes;

    public CallbackList(Kind kind) => this.kind = kind;

    public int Count => count;
    public int LiveCount => count - holes;
    public Behaviour? this[int i] => items[i];


    ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.updateSlot;
            case Kind.Late: return ref b.lateSlot;
            default: return ref b.fixedSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        if (walking != null && walking != items && slot < walking.Length) walking[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Starts a walk: returns the array to read up to <see cref="Count"/>.</summary>
    public Behaviour?[] BeginWalk() => walking = items;

    /// <summary>Ends a walk and closes the holes.</summary>
    public void EndWalk()
    {
        walking = null;
        Compact();
    }

    /// <summary>Closes the holes; call only when no walk is under way.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            if (w != r)
            {
                items[w] = b;
                Slot(b) = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } b) Slot(b) = -1;
        Array.Clear(items, 0, count);
        count = holes = 0;
    }
}
