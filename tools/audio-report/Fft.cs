/*
 * Turns one windowed frame of a signal into bin magnitudes. Magnitudes fills re and im, Transform
 * overwrites them with the spectrum, and the lower half is read out. Those buffers are reused by
 * each call, so concurrent calls need separate instances.
 */
namespace Coachline.AudioReport;

/// <summary>A radix-2 FFT of real frames, giving magnitudes.</summary>
internal sealed class Fft
{
    private readonly int size;
    private readonly double[] re, im, window;

    /// <summary>
    /// The size must be a power of two and frame from 2 to size: a frame of 1 makes the window 0/0,
    /// NaN.
    /// </summary>
    public Fft(int size, int frame)
    {
        this.size = size;
        re = new double[size];
        im = new double[size];
        window = new double[frame];
        for (int i = 0; i < frame; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (frame - 1));
    }

    public int Size => size;

    /// <summary>Magnitudes of bins 0..size/2 of the Hann-windowed frame starting at <paramref name="start"/>, zero-padded.</summary>
    public void Magnitudes(float[] signal, int start, double[] into)
    {
        // Transform left the last spectrum here, and the copy below may stop early at the signal's
        // end.
        Array.Clear(re);
        Array.Clear(im);
        for (int i = 0; i < window.Length && start + i < signal.Length; i++) re[i] = signal[start + i] * window[i];
        Transform();
        for (int k = 0; k <= size / 2; k++) into[k] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
    }

    private void Transform()
    {
        // Puts samples in bit-reversed order, j counting from the top bit: for size 8 it runs 4,
        // 2, 6, 1, 5, 3, 7. Swapping only when i < j keeps pairs from being swapped back.
        for (int i = 1, j = 0; i < size; i++)
        {
            int bit = size >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= size; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < size; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    // Turns the twiddle one step; ci still needs the old cr.
                    double next = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = next;
                }
            }
        }
    }
}
