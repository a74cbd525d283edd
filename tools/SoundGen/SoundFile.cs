using System.Runtime.InteropServices;
using SoundGen.Synth;
using RL = Raylib_cs.Raylib;

namespace SoundGen;

/// <summary>Writes a finished buffer as 16-bit mono at the one sample rate.</summary>
public static class SoundFile
{
    public static short[] Quantize(double[] x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)Math.Clamp(Math.Round(x[i] * 32767.0), -32767, 32767);
        return pcm;
    }

    /// <summary>A plain PCM WAV file: RIFF header, format chunk, data chunk.</summary>
    public static void WriteWav(string path, double[] x)
    {
        var pcm = Quantize(x);
        int dataBytes = pcm.Length * 2;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(Audio.SampleRate);
        w.Write(Audio.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
    }

    /// <summary>
    /// A QOA file (raylib's "Quite OK Audio", about a fifth of the size of 16-bit PCM), encoded by
    /// raylib itself; its encoder works in whole numbers only, so the bytes repeat exactly.
    /// </summary>
    public static unsafe void WriteQoa(string path, double[] x)
    {
        var pcm = Quantize(x);
        var handle = GCHandle.Alloc(pcm, GCHandleType.Pinned);
        try
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = Audio.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (!RL.ExportWave(wave, path)) throw new IOException($"raylib could not write '{path}'");
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Decodes a QOA file back to WAV, to hear what the game will play.</summary>
    public static void QoaToWav(string qoaPath, string wavPath)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var wave = RL.LoadWave(qoaPath);
        try
        {
            if (!RL.ExportWave(wave, wavPath)) throw new IOException($"raylib could not write '{wavPath}'");
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }
}
