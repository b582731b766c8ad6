namespace QuillMoor.Engine.Audio;

/// <summary>Where the samples of a WAV file are and what they are.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    /// <summary>Whole sample frames (one sample per channel).</summary>
    public long Frames => DataLength / (BitsPerSample / 8 * Channels);

    public double Seconds => Frames / (double)SampleRate;

    public int Milliseconds => (int)(Frames * 1000 / SampleRate);
}
