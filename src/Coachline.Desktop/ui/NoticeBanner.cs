/*
 * Polls the latest player notice on each draw and paints it across the bottom of the window until
 * its time runs out. Draw spots a new message by its serial, wraps it once, and keeps the lines
 * and deadline for later frames.
 */
using Coachline.Engine.Device;
using Raylib_cs;
using PColor = Coachline.Engine.Render.Color;
using RColor = Raylib_cs.Color;

namespace Coachline.Desktop.Ui;

/// <summary>The latest message about the player's files, along the bottom of the screen for a few seconds.</summary>
internal sealed class NoticeBanner
{
    private const double ShownSeconds = 10;
    private const int LineCharacters = 100;
    private const float TextSize = 22f, LineHeight = 28f;

    private int shownSerial;
    private string[] lines = [];
    private double until;

    public void Draw(UiPainter painter, int w, int h)
    {
        var (text, serial) = PlayerNotice.Latest;
        double now = Raylib.GetTime();
        // Comparing serials rather than text lets the same words, sent again under a new serial,
        // restart the ten seconds.
        if (serial != shownSerial && text != null)
        {
            shownSerial = serial;
            lines = Wrap(text).ToArray();
            until = now + ShownSeconds;
        }
        if (now > until || lines.Length == 0) return;
        // Two lines give top = h - 72, so the backing starts at h - 82 and is 82 high, reaching
        // the bottom edge.
        float top = h - 16f - lines.Length * LineHeight;
        Raylib.DrawRectangle(0, (int)top - 10, w, h - (int)top + 10, new RColor(40, 20, 20, 220));
        for (int i = 0; i < lines.Length; i++)
            painter.DrawOverlayText(lines[i], 24f, top + i * LineHeight, TextSize, new PColor(255, 230, 160));
    }

    /// <summary>Breaks a sentence at spaces into lines that fit across the window.</summary>
    public static List<string> Wrap(string text)
    {
        var result = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (string word in text.Split(' '))
        {
            // The 1 counts the joining space; a word over the limit gets its own line, unbroken.
            if (line.Length > 0 && line.Length + 1 + word.Length > LineCharacters)
            {
                result.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) result.Add(line.ToString());
        return result;
    }
}
