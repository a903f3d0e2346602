using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hexloom.Engine.Kits.Splitting;

/// <summary>
/// Open-addressing map from exact positions (or 64-bit keys) to ints, cleared in O(1) by a generation stamp.
/// The splitter welds and counts with it on every cut, where a general dictionary's hashing dominated.
/// </summary>
internal sealed class FastMap<TKey> where TKey : struct, IEquatable<TKey>
{
    private TKey[] _keys = new TKey[256];
    private int[] _values = new int[256];
    private int[] _stamp = new int[256];
    private int _generation = 1;
    private int _count;

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        if (++_generation == int.MaxValue) { Array.Clear(_stamp); _generation = 1; }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(in TKey key)
    {
        if (typeof(TKey) == typeof(Vector3))
        {
            var v = Unsafe.As<TKey, Vector3>(ref Unsafe.AsRef(in key));
            // +0 for -0 so equal positions hash alike.
            uint x = BitConverter.SingleToUInt32Bits(v.X + 0f), y = BitConverter.SingleToUInt32Bits(v.Y + 0f), z = BitConverter.SingleToUInt32Bits(v.Z + 0f);
            uint h = x * 0x9E3779B1u ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
            return h ^ (h >> 15);
        }
        ulong k = Unsafe.As<TKey, ulong>(ref Unsafe.AsRef(in key)) * 0x9E3779B97F4A7C15ul;
        return (uint)(k >> 32);
    }

    /// <summary>The slot of <paramref name="key"/>, or of the free slot where it would go.</summary>
    private int Find(in TKey key, out bool found)
    {
        int mask = _keys.Length - 1;
        int i = (int)(Hash(key) & (uint)mask);
        while (true)
        {
            if (_stamp[i] != _generation) { found = false; return i; }
            if (_keys[i].Equals(key)) { found = true; return i; }
            i = (i + 1) & mask;
        }
    }

    public bool TryGetValue(in TKey key, out int value)
    {
        int i = Find(key, out bool found);
        value = found ? _values[i] : 0;
        return found;
    }

    /// <summary>The key's value, or <paramref name="value"/> stored for it when absent.</summary>
    public int GetOrAdd(in TKey key, int value, out bool added)
    {
        int i = Find(key, out bool found);
        if (found) { added = false; return _values[i]; }
        if ((_count + 1) * 2 > _keys.Length) { Grow(); i = Find(key, out _); }
        _keys[i] = key; _stamp[i] = _generation; _values[i] = value; _count++;
        added = true;
        return value;
    }

    public int GetValueOrDefault(in TKey key) => TryGetValue(key, out int v) ? v : 0;

    public void Set(in TKey key, int value)
    {
        int i = Find(key, out bool found);
        if (!found)
        {
            if ((_count + 1) * 2 > _keys.Length) { Grow(); i = Find(key, out _); }
            _keys[i] = key; _stamp[i] = _generation; _count++;
        }
        _values[i] = value;
    }

    /// <summary>Adds <paramref name="delta"/> to the key's value (0 when absent).</summary>
    public void Add(in TKey key, int delta)
    {
        int i = Find(key, out bool found);
        if (found) { _values[i] += delta; return; }
        Set(key, delta);
    }

    private void Grow()
    {
        var keys = _keys; var values = _values; var stamp = _stamp; int gen = _generation;
        int size = keys.Length * 2;
        _keys = new TKey[size]; _values = new int[size]; _stamp = new int[size];
        _generation = 1; _count = 0;
        for (int i = 0; i < keys.Length; i++)
            if (stamp[i] == gen) Set(keys[i], values[i]);
    }

    // Slot access for walking the entries without an enumerator.
    public int Capacity => _keys.Length;
    public bool IsLive(int slot) => _stamp[slot] == _generation;
    public TKey KeyAt(int slot) => _keys[slot];
    public int ValueAt(int slot) => _values[slot];
}
