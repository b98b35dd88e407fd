namespace Engine.Particles;

/// <summary>
/// The emitter's own dice (xorshift): the same seed gives the same particles, so tests and
/// screenshots can be repeated, and no shared random source is touched per frame.
/// </summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        if (_state == 0) _state = 0x9E3779B9u;
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();
}
