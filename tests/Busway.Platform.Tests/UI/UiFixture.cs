using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.UI;

/// <summary>A fresh engine with a window of a given size, its UI system and one root canvas.</summary>
internal sealed class UiFixture
{
    public const float Frame = 1f / 60f;

    public UiFixture(int width = 1920, int height = 1080)
    {
        Engine = new Engine();
        Engine.Application.ScreenWidth = width;
        Engine.Application.ScreenHeight = height;
        Ui = Engine.GetSystem<UiSystem>();
        Canvas = UiBuilder.Canvas();
    }

    public Engine Engine { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public InputState Input => Engine.Input;

    public void Tick(float seconds = Frame) => Engine.Tick(seconds);

    /// <summary>A button with a counter of its clicks.</summary>
    public Button CountingButton(Component parent, string name, UiPlace place, Counter counter) =>
        UiBuilder.Button(parent, name, name, place, () => counter.Clicks++);

    public static Vector2 CentreOf(Component widget) => RectTransform.Of(widget.GameObject).GetPixelRect().Center;

    /// <summary>Moves the pointer there, presses, lets a frame run, releases and lets another frame run.</summary>
    public void PointerClick(Vector2 at)
    {
        Input.SetPointer(at, true);
        Tick();
        Input.SetPointer(at, false);
        Tick();
    }

    public List<UiDrawCommand> Draw(int? width = null, int? height = null)
    {
        var list = new List<UiDrawCommand>();
        Ui.BuildDrawList(width ?? Engine.Application.ScreenWidth, height ?? Engine.Application.ScreenHeight, list);
        return list;
    }

    public static UiDrawCommand CommandOf(List<UiDrawCommand> list, GameObject source, UiDrawKind kind) =>
        list.Single(c => c.Source == source && c.Kind == kind);
}

internal sealed class Counter
{
    public int Clicks;
}
