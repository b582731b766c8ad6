namespace QuillMoor.Content.Art;

/// <summary>A fixed integer hash, so "random" detail in pictures is the same on every build and machine.</summary>
public static class Hash
{
    public static uint Mix(uint seed, uint a, uint b)
    {
        uint h = seed * 0x9E3779B1u ^ a * 0x85EBCA77u ^ b * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A value in [0, 1).</summary>
    public static float Unit(uint seed, uint a, uint b) => (Mix(seed, a, b) >> 8) / 16777216f;
}
