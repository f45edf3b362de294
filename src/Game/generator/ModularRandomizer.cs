using System.Runtime.CompilerServices;
using Colorlace.Engine;

[assembly: InternalsVisibleTo("Game.Tests")]

namespace Colorlace.Generator;

/// <summary>One weighted entry of a <see cref="ModularRandomizer{T}"/>.</summary>
public sealed class RandomableObject<T>
{
    public T item;
    public float priority;
    public bool muted;
    public bool countless;
    int mCount;
    float probabilityDrop;
    float probability;

    public RandomableObject(T item, int maximumCount, bool countless, float priority, float probabilityDrop, bool muted)
    {
        this.item = item;
        Set(item, maximumCount, countless, priority, probabilityDrop, muted);
    }

    /// <summary>Makes the entry as the constructor would (a randomizer reuses its cleared entries).</summary>
    internal void Set(T item, int maximumCount, bool countless, float priority, float probabilityDrop, bool muted)
    {
        if (maximumCount <= 0) throw new ArgumentException("Maximum count cannot be <= 0!");
        this.item = item;
        this.countless = countless;
        this.priority = priority;
        this.muted = muted;
        mCount = maximumCount;
        ProbabilityDrop = probabilityDrop;
        probability = 0f;
    }

    /// <summary>Draws left; a countless entry ignores every write.</summary>
    public int count
    {
        get => mCount;
        set { if (!countless) mCount = value; }
    }

    public float ProbabilityDrop
    {
        get => probabilityDrop;
        set => probabilityDrop = Math.Clamp(value, 0f, 1f);
    }

    public float Probability
    {
        get => probability;
        set => probability = value < 0f ? 0f : value > 1f ? 1f : value;
    }
}

/// <summary>
/// Draws one item at a time from a weighted set; every draw takes probability from the drawn entry and
/// hands it to the others in proportion to their priorities.
/// </summary>
/// <remarks>
/// Generated levels are rebuilt from stored seeds, so the entry order, the single-precision arithmetic in the
/// order written here and the exact comparisons decide which item a random number selects. Do not reorder
/// any of it.
/// </remarks>
public sealed class ModularRandomizer<T>
{
    public readonly List<RandomableObject<T>> randomableObjects = [];
    public float prioritySum;
    public bool isInitialized;
    public int peekedStored = -1;

    readonly RandomGenerator? random;

    /// <summary>A randomizer drawing from the process generator (<see cref="GameRandom"/>).</summary>
    public ModularRandomizer() { }

    /// <summary>A randomizer drawing from the given generator.</summary>
    public ModularRandomizer(RandomGenerator random) => this.random = random;

    static bool Same(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    public void Add(T item, int maximumCount, float priority, float probabilityDrop, bool countless, bool muted)
    {
        if (maximumCount <= 0 || priority <= 0f) return;
        prioritySum = (float)(prioritySum + priority);
        isInitialized = false;
        if (spareEntries.TryPop(out var entry)) entry.Set(item, maximumCount, countless, priority, probabilityDrop, muted);
        else entry = new RandomableObject<T>(item, maximumCount, countless, priority, probabilityDrop, muted);
        randomableObjects.Add(entry);
    }

    readonly Stack<RandomableObject<T>> spareEntries = new();

    /// <summary>Removes every entry: the randomizer is as a new one (reused between seeds).</summary>
    public void Clear()
    {
        foreach (var entry in randomableObjects) spareEntries.Push(entry);
        randomableObjects.Clear();
        prioritySum = 0f;
        isInitialized = false;
        peekedStored = -1;
    }

    public void Initialize()
    {
        foreach (var entry in randomableObjects)
            entry.Probability = (float)(entry.priority / prioritySum);
        isInitialized = true;
    }

    public void Remove(T item, bool removeAllInstances)
    {
        for (int i = 0; i < randomableObjects.Count; i++)
        {
            var entry = randomableObjects[i];
            if (!Same(entry.item, item)) continue;
            randomableObjects.RemoveAt(i);
            spareEntries.Push(entry);
            prioritySum = (float)(prioritySum - entry.priority);
            isInitialized = false;
            if (!removeAllInstances) return;
            i--;
        }
    }

    public void Mute(T item)
    {
        foreach (var entry in randomableObjects)
            if (Same(entry.item, item)) entry.muted = true;
    }

    public void Unmute(T item)
    {
        foreach (var entry in randomableObjects)
            if (Same(entry.item, item)) entry.muted = false;
    }

    public bool IsEmpty() => randomableObjects.Count == 0;

    public bool CanBeRandomized(T item)
    {
        foreach (var entry in randomableObjects)
            if (Same(entry.item, item) && entry.count > 0 && !entry.muted) return true;
        return false;
    }

    public bool CanRandomize()
    {
        foreach (var entry in randomableObjects)
            if (!entry.muted) return true;
        return false;
    }

    /// <summary>The normal draw: peek, then pay the drawn entry's probability to the others.</summary>
    public T GetRandom()
    {
        if (!CanRandomize())
        {
            Log.Error("Randomization not possible!");
            return default!;
        }
        peekedStored = -1;
        var item = PeekRandom();
        // Every unmuted entry at probability 0 chooses nothing; the weights are left as they are.
        if (peekedStored < 0) return item;
        AdjustList(peekedStored);
        peekedStored = -1;
        return item;
    }

    /// <summary>Chooses an entry without changing any weight; its index is kept in <see cref="peekedStored"/>.</summary>
    public T PeekRandom()
    {
        if (!isInitialized) throw new InvalidOperationException("Cannot get random item before initializing the randomizer!");
        float total = 0f;
        foreach (var entry in randomableObjects)
            if (!entry.muted) total = (float)(total + entry.Probability);
        float r = random?.Range(0f, total) ?? GameRandom.Range(0f, total);
        int chosen = ChooseIndex(r);
        if (chosen == -1) return default!;
        peekedStored = chosen;
        return randomableObjects[chosen].item;
    }

    /// <summary>
    /// The entry that draw value r selects: the first unmuted entry whose running sum reaches r; the last
    /// entry when rounding leaves r above every sum; -1 when the unmuted entries have no probability at all.
    /// </summary>
    internal int ChooseIndex(float r)
    {
        float cumulative = 0f;
        for (int i = 0; i < randomableObjects.Count; i++)
        {
            var entry = randomableObjects[i];
            if (entry.muted) continue;
            cumulative = (float)(cumulative + entry.Probability);
            if (r <= cumulative) return i;
        }
        return cumulative == 0f ? -1 : randomableObjects.Count - 1;
    }

    public void AcceptPreviouslyPeeked()
    {
        if (peekedStored < 0) return; // nothing was peeked
        AdjustList(peekedStored);
        peekedStored = -1;
    }

    /// <summary>The weight update after the entry at chosenIndex was drawn.</summary>
    public void AdjustList(int chosenIndex)
    {
        var chosen = randomableObjects[chosenIndex];
        float sum = prioritySum;
        float priority = chosen.priority;
        int countBefore = chosen.count;
        chosen.count = countBefore - 1;

        float handedOver;
        if (countBefore - 1 == 0)
        {
            handedOver = chosen.Probability;
        }
        else if (chosen.Probability <= chosen.ProbabilityDrop)
        {
            chosen.count = 0;
            handedOver = chosen.Probability;
        }
        else
        {
            chosen.Probability = (float)(chosen.Probability - chosen.ProbabilityDrop);
            handedOver = chosen.ProbabilityDrop;
        }

        float others = (float)(sum - priority);
        for (int j = 0; j < randomableObjects.Count; j++)
        {
            if (j == chosenIndex) continue;
            var entry = randomableObjects[j];
            entry.Probability = (float)(entry.Probability + (float)(handedOver * (float)(entry.priority / others)));
        }

        if (chosen.count == 0)
        {
            prioritySum = others;
            randomableObjects.RemoveAt(chosenIndex);
            spareEntries.Push(chosen);
        }
    }
}
