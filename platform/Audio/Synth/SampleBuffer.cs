using System.Runtime.InteropServices;

namespace LatticeDash.Platform.Synth;

/// <summary>
/// Silent samples outside the managed heap, for the synthesis's working space (buses, tails, voices). Their
/// memory goes back to the system the moment they are disposed: as managed arrays they were garbage that no
/// collection came to free while the game played (nothing else allocates much), and freeing them took a full
/// compacting collection that held every thread. The C allocator maps blocks this large on their own in the
/// window (<see cref="NativeHeap"/>), so a freed buffer leaves nothing resident. A buffer never disposed is
/// freed by its finaliser.
/// </summary>
internal sealed unsafe class SampleBuffer : IDisposable
{
    private static long _live, _peak;
    private float* _data;

    public int Length { get; }

    /// <summary>The most bytes the buffers held at once since <see cref="ResetPeak"/> (for the synthesis benchmark).</summary>
    public static long PeakBytes => Interlocked.Read(ref _peak);

    /// <summary>The bytes the buffers hold now.</summary>
    public static long LiveBytes => Interlocked.Read(ref _live);

    /// <summary>Starts <see cref="PeakBytes"/> again from what is held now.</summary>
    public static void ResetPeak() => Interlocked.Exchange(ref _peak, Interlocked.Read(ref _live));

    public SampleBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        if (length == 0) return;
        _data = (float*)NativeMemory.AllocZeroed((nuint)length, sizeof(float));
        var live = Interlocked.Add(ref _live, (long)length * sizeof(float));
        long peak;
        while ((peak = Interlocked.Read(ref _peak)) < live && Interlocked.CompareExchange(ref _peak, live, peak) != peak) { }
    }

    public Span<float> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data == null && Length > 0, this);
            return new Span<float>(_data, Length);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~SampleBuffer() => Free();

    private void Free()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
        Interlocked.Add(ref _live, -(long)Length * sizeof(float));
    }
}
