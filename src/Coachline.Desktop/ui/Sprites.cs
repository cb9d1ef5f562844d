using System.Numerics;
using Raylib_cs;
using PColor = Coachline.Engine.Render.Color;
using RColor = Raylib_cs.Color;

namespace Coachline.Desktop.Ui;

/// <summary>The interface's icons, drawn from shapes so they are crisp at any size.</summary>
internal static class Sprites
{
    public static void Draw(string name, ScreenRect r, PColor tint)
    {
        var c = UiPainter.ToRl(tint);
        float s = MathF.Min(r.Width, r.Height);
        var m = r.Center;
        switch (name)
        {
            case "lock": Lock(m, s, c); break;
            case "pause": Pause(m, s, c); break;
            case "play": Triangle(m, s * 0.8f, 0f, c); break;
            case "coin": Coin(m, s, c); break;
            case "wheel": Wheel(m, s, c); break;
            case "arrow": Arrow(m, s, 0f, c); break;
            case "arrowleft": Arrow(m, s, 180f, c); break;
            case "arrowup": Arrow(m, s, -90f, c); break;
            case "arrowdown": Arrow(m, s, 90f, c); break;
            case "fuel": Fuel(m, s, c); break;
            case "star": Star(m, s * 0.5f, c); break;
            case "pedal": Pedal(r, c); break;
            case "circle": Raylib.DrawCircleV(m, s / 2f, c); break;
            case "check": Check(m, s, c); break;
            case "close": Close(m, s, c); break;
            case "home": Home(m, s, c); break;
            case "restart": Restart(m, s, c); break;
            case "sound": Sound(m, s, c); break;
            case "fastforward": Triangle(m - new Vector2(s * 0.18f, 0), s * 0.55f, 0f, c); Triangle(m + new Vector2(s * 0.18f, 0), s * 0.55f, 0f, c); break;
            default: Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), c); break;
        }
    }

    /// <summary>A pie filled clockwise from twelve o'clock.</summary>
    public static void DrawRadial(ScreenRect r, float amount, PColor tint)
    {
        if (amount <= 0f) return;
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        Raylib.DrawCircleSector(r.Center, radius, -90f, -90f + 360f * amount, 48, UiPainter.ToRl(tint));
    }

    private static void Lock(Vector2 m, float s, RColor c)
    {
        Raylib.DrawRing(m - new Vector2(0, s * 0.12f), s * 0.18f, s * 0.27f, 180f, 360f, 24, c);
        Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.32f, m.Y - s * 0.12f, s * 0.64f, s * 0.5f), 0.25f, 6, c);
        Raylib.DrawCircleV(m + new Vector2(0, s * 0.1f), s * 0.07f, new RColor(0, 0, 0, 140));
    }

    private static void Pause(Vector2 m, float s, RColor c)
    {
        Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.28f, m.Y - s * 0.32f, s * 0.2f, s * 0.64f), 0.4f, 4, c);
        Raylib.DrawRectangleRounded(new Rectangle(m.X + s * 0.08f, m.Y - s * 0.32f, s * 0.2f, s * 0.64f), 0.4f, 4, c);
    }

    private static void Triangle(Vector2 m, float s, float degrees, RColor c)
    {
        var a = Rotate(new Vector2(s * 0.45f, 0), degrees) + m;
        var b = Rotate(new Vector2(-s * 0.3f, -s * 0.4f), degrees) + m;
        var d = Rotate(new Vector2(-s * 0.3f, s * 0.4f), degrees) + m;
        Raylib.DrawTriangle(a, b, d, c);
    }

    private static void Coin(Vector2 m, float s, RColor c)
    {
        Raylib.DrawCircleV(m, s * 0.46f, new RColor(200, 130, 20, 255));
        Raylib.DrawCircleV(m, s * 0.38f, new RColor(255, 200, 50, 255));
        Raylib.DrawRing(m, s * 0.26f, s * 0.31f, 0f, 360f, 32, new RColor(225, 160, 30, 255));
        Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.05f, m.Y - s * 0.18f, s * 0.1f, s * 0.36f), new RColor(225, 160, 30, 255));
        if (c.R != 255 || c.G != 255 || c.B != 255) Raylib.DrawCircleV(m, s * 0.46f, c with { A = (byte)(c.A / 3) });
    }

    private static void Wheel(Vector2 m, float s, RColor c)
    {
        Raylib.DrawRing(m, s * 0.36f, s * 0.48f, 0f, 360f, 48, c);
        Raylib.DrawCircleV(m, s * 0.1f, c);
        for (int i = 0; i < 3; i++)
        {
            var dir = Rotate(new Vector2(0, -1), 90f + i * 120f);
            Raylib.DrawLineEx(m, m + dir * s * 0.38f, s * 0.09f, c);
        }
    }

    private static void Arrow(Vector2 m, float s, float degrees, RColor c)
    {
        var tail = Rotate(new Vector2(-s * 0.38f, 0), degrees) + m;
        var neck = Rotate(new Vector2(-s * 0.02f, 0), degrees) + m;
        Raylib.DrawLineEx(tail, neck, s * 0.2f, c);
        var tip = Rotate(new Vector2(s * 0.42f, 0), degrees) + m;
        var l = Rotate(new Vector2(-s * 0.02f, -s * 0.32f), degrees) + m;
        var rr = Rotate(new Vector2(-s * 0.02f, s * 0.32f), degrees) + m;
        Raylib.DrawTriangle(tip, l, rr, c);
    }

    private static void Fuel(Vector2 m, float s, RColor c)
    {
        Raylib.DrawRectangleRounded(new Rectangle(m.X - s * 0.3f, m.Y - s * 0.36f, s * 0.4f, s * 0.72f), 0.2f, 4, c);
        Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.22f, m.Y - s * 0.28f, s * 0.24f, s * 0.18f), new RColor(0, 0, 0, 120));
        Raylib.DrawLineEx(m + new Vector2(s * 0.1f, -s * 0.1f), m + new Vector2(s * 0.3f, -s * 0.2f), s * 0.07f, c);
        Raylib.DrawLineEx(m + new Vector2(s * 0.3f, -s * 0.2f), m + new Vector2(s * 0.3f, s * 0.25f), s * 0.07f, c);
    }

    private static void Star(Vector2 m, float radius, RColor c)
    {
        for (int i = 0; i < 5; i++)
        {
            var outer = Rotate(new Vector2(0, -radius), i * 72f) + m;
            var left = Rotate(new Vector2(0, -radius * 0.42f), i * 72f - 36f) + m;
            var right = Rotate(new Vector2(0, -radius * 0.42f), i * 72f + 36f) + m;
            Raylib.DrawTriangle(outer, left, right, c);
            Raylib.DrawTriangle(m, right, left, c);
        }
    }

    private static void Pedal(ScreenRect r, RColor c)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.3f, 6, c);
        for (int i = 1; i <= 3; i++)
            Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width * 0.2f, r.Y + r.Height * i / 4.4f, r.Width * 0.6f, r.Height * 0.06f), new RColor(0, 0, 0, 90));
    }

    private static void Check(Vector2 m, float s, RColor c)
    {
        Raylib.DrawLineEx(m + new Vector2(-s * 0.3f, 0), m + new Vector2(-s * 0.08f, s * 0.24f), s * 0.12f, c);
        Raylib.DrawLineEx(m + new Vector2(-s * 0.08f, s * 0.24f), m + new Vector2(s * 0.32f, -s * 0.24f), s * 0.12f, c);
    }

    private static void Close(Vector2 m, float s, RColor c)
    {
        Raylib.DrawLineEx(m + new Vector2(-s * 0.28f, -s * 0.28f), m + new Vector2(s * 0.28f, s * 0.28f), s * 0.12f, c);
        Raylib.DrawLineEx(m + new Vector2(s * 0.28f, -s * 0.28f), m + new Vector2(-s * 0.28f, s * 0.28f), s * 0.12f, c);
    }

    private static void Home(Vector2 m, float s, RColor c)
    {
        Raylib.DrawTriangle(m + new Vector2(0, -s * 0.4f), m + new Vector2(-s * 0.4f, -s * 0.02f), m + new Vector2(s * 0.4f, -s * 0.02f), c);
        Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.28f, m.Y - s * 0.04f, s * 0.56f, s * 0.4f), c);
    }

    private static void Restart(Vector2 m, float s, RColor c)
    {
        Raylib.DrawRing(m, s * 0.24f, s * 0.34f, 40f, 320f, 32, c);
        var tip = m + Rotate(new Vector2(s * 0.29f, 0), 40f);
        Raylib.DrawTriangle(tip + new Vector2(s * 0.16f, 0), tip + new Vector2(-s * 0.14f, -s * 0.02f), tip + new Vector2(0.02f * s, -s * 0.2f), c);
    }

    private static void Sound(Vector2 m, float s, RColor c)
    {
        Raylib.DrawRectangleRec(new Rectangle(m.X - s * 0.34f, m.Y - s * 0.12f, s * 0.16f, s * 0.24f), c);
        Raylib.DrawTriangle(m + new Vector2(-s * 0.2f, -s * 0.12f), m + new Vector2(-s * 0.2f, s * 0.12f), m + new Vector2(s * 0.04f, s * 0.32f), c);
        Raylib.DrawTriangle(m + new Vector2(-s * 0.2f, -s * 0.12f), m + new Vector2(s * 0.04f, s * 0.32f), m + new Vector2(s * 0.04f, -s * 0.32f), c);
        Raylib.DrawRing(m + new Vector2(s * 0.04f, 0), s * 0.16f, s * 0.22f, -50f, 50f, 12, c);
        Raylib.DrawRing(m + new Vector2(s * 0.04f, 0), s * 0.3f, s * 0.36f, -50f, 50f, 12, c);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
