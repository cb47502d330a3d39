namespace LatticeDash.Platform;

/// <summary>Writes plain 16-bit PCM WAV files, the kind every sound tool opens.</summary>
public static class WavWriter
{
    public static byte[] Encode(Pcm pcm)
    {
        var data = pcm.Samples.Length * 2;
        using var ms = new MemoryStream(44 + data);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)pcm.Channels);
        w.Write(pcm.SampleRate);
        w.Write(pcm.SampleRate * pcm.Channels * 2);
        w.Write((short)(pcm.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in pcm.Samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Writes the file through a temporary one beside it, so a failed write leaves no half file.</summary>
    public static void Write(string file, Pcm pcm)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, Encode(pcm));
        File.Move(temp, full, overwrite: true);
    }
}
