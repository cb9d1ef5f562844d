namespace Coachline.AudioReport;

/// <summary>
/// A picture of a stretch of a WAV to look at: on top its waveform (the RMS bright, the peak grey), below it
/// the spectrum over time, the frequency on a log scale from bottom to top, black below -90 dB through blue
/// and red to yellow at -10 dB; a white tick every 5 s. Written as a binary PPM (ImageMagick's convert
/// makes a PNG of it).
/// </summary>
internal static class Spectrogram
{
    private const int Frame = 4096;
    private const int Height = 360;
    private const int WaveHeight = 60;
    private const int PixelsPerSecond = 20;

    public static void Write(Wav wav, string path, double from, double to, double lowHz, double highHz)
    {
        to = Math.Min(to, wav.Seconds);
        int width = Math.Max(1, (int)((to - from) * PixelsPerSecond));
        var image = new byte[width * (WaveHeight + Height) * 3];
        var fft = new Fft(Frame, Frame);
        var mags = new double[Frame / 2 + 1];
        double binHz = wav.Rate / (double)Frame;
        for (int x = 0; x < width; x++)
        {
            double t = from + x / (double)PixelsPerSecond;
            int at = (int)(t * wav.Rate);
            Waveform(wav, at, wav.Rate / PixelsPerSecond, image, width, x);
            fft.Magnitudes(wav.Mono, Math.Max(0, at - Frame / 2), mags);
            bool tick = (int)(t * PixelsPerSecond) % (5 * PixelsPerSecond) == 0;
            for (int y = 0; y < Height; y++)
            {
                double f = lowHz * Math.Pow(highHz / lowHz, (Height - 1 - y) / (double)(Height - 1));
                int k = Math.Min(mags.Length - 1, (int)Math.Round(f / binHz));
                double db = 20 * Math.Log10(mags[k] / (Frame / 4.0) + 1e-9);
                var (r, g, b) = tick && y >= Height - 8 ? (255, 255, 255) : Colour(Math.Clamp((db + 90) / 80, 0, 1));
                Set(image, width, x, WaveHeight + y, r, g, b);
            }
        }
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{width} {WaveHeight + Height}\n255\n"));
        file.Write(image);
    }

    private static void Waveform(Wav wav, int at, int count, byte[] image, int width, int x)
    {
        double peak = 0, sum = 0;
        int n = 0;
        for (int i = at; i < at + count && i < wav.Mono.Length; i++, n++)
        {
            peak = Math.Max(peak, Math.Abs(wav.Mono[i]));
            sum += wav.Mono[i] * wav.Mono[i];
        }
        double rms = n > 0 ? Math.Sqrt(sum / n) : 0;
        for (int y = 0; y < WaveHeight; y++)
        {
            double level = Math.Abs(y - WaveHeight / 2) / (WaveHeight / 2.0);
            int v = level <= rms ? 255 : level <= peak ? 140 : 20;
            Set(image, width, x, y, v, v, v);
        }
    }

    private static (int R, int G, int B) Colour(double v) =>
        ((int)(255 * Math.Clamp(v * 3 - 1, 0, 1)), (int)(255 * Math.Clamp(v * 3 - 2, 0, 1)), (int)(255 * Math.Clamp(v < 1 / 3.0 ? v * 3 : 2 - v * 3, 0, 1)));

    private static void Set(byte[] image, int width, int x, int y, int r, int g, int b)
    {
        int o = (y * width + x) * 3;
        (image[o], image[o + 1], image[o + 2]) = ((byte)r, (byte)g, (byte)b);
    }
}
