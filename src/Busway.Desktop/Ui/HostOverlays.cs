using Busway.Platform;

namespace Busway.Desktop.Ui;

/// <summary>
/// What the host itself draws over the game: a short "F1: controls" hint after start, counted only while no
/// full-screen advert covers the window (each scene draws its own controls overlay, so there is only ever one), notices such as "saved progress could not be read" that stay on screen for a while, and
/// a short confirmation (one at a time, such as "Picture saved") low on the screen.
/// Timing is real time (the overlays do not stand still while the game is paused).
/// </summary>
public sealed class HostOverlays
{
    private const float HintSeconds = 8f;
    private const float NoticeSeconds = 14f;
    private const float ToastSeconds = 2.5f;

    private readonly UiPainter _painter;
    private readonly List<(string Text, double Until)> _notices = new();
    private double _now;
    private double _hintShown;

    public HostOverlays(UiPainter painter) => _painter = painter;

    /// <summary>Shows a message at the top of the window for a while (and it stays in the log).</summary>
    public void Notice(string text)
    {
        // the same message again while it shows keeps it up longer rather than stacking a copy
        var showing = _notices.FindIndex(n => n.Text == text);
        if (showing >= 0) _notices[showing] = (text, _now + NoticeSeconds);
        else _notices.Add((text, _now + NoticeSeconds));
    }

    /// <summary>Confirms something briefly, low on the screen; a new one replaces the one showing.</summary>
    public void Toast(string text) => _toast = (text, _now + ToastSeconds);

    private (string Text, double Until)? _toast;

    /// <summary>
    /// Draws the overlays for a window of w × h pixels; <paramref name="realSeconds"/> is the time since start. While
    /// <paramref name="coveredByAdvert"/> only the notices and confirmations show.
    /// </summary>
    public void Draw(int w, int h, double realSeconds, bool coveredByAdvert = false)
    {
        var step = Math.Max(0d, realSeconds - _now);
        _now = realSeconds;
        var scale = Math.Clamp(h / 1080f, 0.5f, 2f);
        DrawNotices(w, scale);
        DrawToast(w, h, scale);
        if (coveredByAdvert) return;
        _hintShown += step;
        if (_hintShown < HintSeconds)
        {
            var alpha = (float)Math.Clamp(HintSeconds - _hintShown, 0, 1);
            var bw = 300 * scale;
            var bh = 56 * scale;
            var hx = (w - bw) / 2;
            var hy = h - bh - 16 * scale;
            UiPainter.Panel(hx, hy, bw, bh, bh / 2, new Color(0.08f, 0.1f, 0.14f, 0.7f * alpha), Color.Clear, 0f);
            _painter.Label("F1: controls", hx, hy, bw, bh, 30 * scale, new Color(1, 1, 1, alpha), TextAlignment.MiddleCenter);
        }
    }

    private void DrawNotices(int w, float scale)
    {
        for (var i = _notices.Count - 1; i >= 0; i--)
            if (_notices[i].Until <= _now) _notices.RemoveAt(i);
        var y = 20 * scale;
        foreach (var (text, until) in _notices)
        {
            var alpha = (float)Math.Clamp(until - _now, 0, 1);
            var bw = MathF.Min(w - 40 * scale, 1400 * scale);
            var bh = 120 * scale;
            var x = (w - bw) / 2;
            UiPainter.Panel(x, y, bw, bh, 20 * scale, new Color(0.45f, 0.12f, 0.1f, alpha), new Color(1, 1, 1, 0.25f * alpha));
            _painter.Label(text, x + 24 * scale, y, bw - 48 * scale, bh, 28 * scale, new Color(1, 1, 1, alpha), TextAlignment.MiddleLeft, wrap: true);
            y += bh + 12 * scale;
        }
    }

    private void DrawToast(int w, int h, float scale)
    {
        if (_toast is not { } toast) return;
        if (toast.Until <= _now)
        {
            _toast = null;
            return;
        }
        var alpha = (float)Math.Clamp((toast.Until - _now) / 0.4, 0, 1);
        var bw = MathF.Min(w - 40 * scale, 900 * scale);
        var bh = 64 * scale;
        var x = (w - bw) / 2;
        var y = h * 0.72f;
        UiPainter.Panel(x, y, bw, bh, bh / 2, new Color(0.08f, 0.1f, 0.14f, 0.8f * alpha), Color.Clear, 0f);
        _painter.Label(toast.Text, x, y, bw, bh, 26 * scale, new Color(1, 1, 1, alpha), TextAlignment.MiddleCenter);
    }
}
