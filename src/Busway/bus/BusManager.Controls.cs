using System.Numerics;
using Busway.Platform;
using Busway.State;

namespace Busway.Bus;

/// <summary>
/// The seat belt, horn, radio and control-layout switch. The belt toggle plays the buckle animation for 1.5 s
/// of real time, during which the belt button is locked; an open belt leaves the button red and pulsing, a
/// fastened one turns it green and calms it. The horn plays the horn chosen for the current bus in the garage.
/// The radio steps through the stations with wrap-around both ways and plays the chosen one as music at 0.4.
/// </summary>
public sealed partial class BusManager
{
    public const float BeltAnimationSeconds = 1.5f;
    public const float RadioVolume = 0.4f;
    public static readonly Color OpenBeltColor = new(1f, 0f, 0f, 1f);
    public static readonly Color FastenedBeltColor = new(0f, 1f, 0f, 1f);

    public void SeatBeltToggle()
    {
        var button = seatBeltButton;
        if (button is not null) button.Interactable = false;
        Sound?.BusSound(seatBeltSound);
        isSeatBeltOn = !isSeatBeltOn;
        seatBelt?.SetActive(true);
        var opened = !isSeatBeltOn;
        MoveBuckle(opened ? 250f : 150f);
        if (opened)
        {
            PulseBeltButton();
            return;
        }
        if (button is null) return;
        var image = BeltImage(button);
        if (image is null) return;
        image.Color = FastenedBeltColor;
        image.TweenFade(1f, 1f).OnComplete(() =>
        {
            Tweens.Kill(button.GameObject);
            image.Alpha = 1f;
            button.Transform.TweenScale(1f, 1f);
        });
    }

    /// <summary>Slides the buckle halves to ±<paramref name="x"/>; when half 0 arrives the panel hides and the button unlocks.</summary>
    private void MoveBuckle(float x)
    {
        var panel = seatBelt;
        var button = seatBeltButton;
        void Done()
        {
            panel?.SetActive(false);
            if (button is not null) button.Interactable = true;
        }
        if (panel is null || panel.Transform.ChildCount < 2)
        {
            Tweens.DelayedCall(BeltAnimationSeconds, Done);
            return;
        }
        RectTransform.Of(panel.Transform.GetChild(1).GameObject).TweenAnchorPos(new Vector2(-x, 0f), BeltAnimationSeconds);
        RectTransform.Of(panel.Transform.GetChild(0).GameObject).TweenAnchorPos(new Vector2(x, 0f), BeltAnimationSeconds).OnComplete(Done);
    }

    /// <summary>The open-belt warning: the belt button turns red and pulses (scale 1.2, alpha 0.5, 1 s each way, forever).</summary>
    private void PulseBeltButton()
    {
        var button = seatBeltButton;
        if (button is null) return;
        Tweens.Kill(button.GameObject);
        var image = BeltImage(button);
        if (image is not null)
        {
            image.Color = OpenBeltColor;
            image.TweenFade(0.5f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        button.Transform.TweenScale(1.2f, 1f).SetLoops(-1, LoopType.Yoyo);
    }

    private static Image? BeltImage(Button button) => button.TargetGraphic as Image ?? button.GetComponent<Image>();

    /// <summary>The horn chosen in the garage for the current bus (entry 0 unless another was chosen).</summary>
    public void Horn()
    {
        var hub = Sound;
        if (hub is null) return;
        // the horn the garage dressed the bus in, when the bus carries one
        if (Gameplay.GameplayController.instance?.bus?.GetComponent<Garage.BusCustomizationHandler>()?.hornClip is { } worn)
        {
            hub.BusSound(worn);
            return;
        }
        var k = Prefs.GetInt(GameConstants.BusKey(GameData.GetCurrentBus(), GameConstants.busHornSelected), 0);
        if (k >= 0 && k < hub.horn.Count) hub.BusSound(hub.horn[k]);
        else Log.Warning($"horn {k} is not among the {hub.horn.Count} horns");
    }

    /// <summary>The next (<paramref name="right"/>) or previous station, wrapping round at both ends.</summary>
    public void ChangeRadioSound(bool right)
    {
        var count = radioClips.Count;
        if (count == 0) return;
        var current = Math.Clamp(selectedRadioClip, 0, count - 1);
        var next = right ? (current + 1) % count : (current - 1 + count) % count;
        SelectStation(next);
    }

    /// <summary>Tunes to station <paramref name="index"/>: its name shows and it plays as the music at volume 0.4.</summary>
    public void SelectStation(int index)
    {
        if (index < 0 || index >= radioClips.Count)
        {
            Log.Warning($"radio station {index} is not among the {radioClips.Count} stations");
            return;
        }
        selectedRadioClip = index;
        var clip = radioClips[index];
        if (soundNameText is not null) soundNameText.text = clip.Name;
        Sound?.playBG(clip, RadioVolume);
    }

    /// <summary>Layout switch: any value but 0 chooses the arrow buttons, 0 the steering wheel. Not stored.</summary>
    public void ChangeControls(int i)
    {
        var wheel = i == 0;
        if (changeControlsButton is { } b && b.Transform.ChildCount >= 2)
        {
            b.Transform.GetChild(0).GameObject.SetActive(!wheel);
            b.Transform.GetChild(1).GameObject.SetActive(wheel);
        }
        VehicleInputs.Current.SetLayout(wheel ? (int)ControlLayout.SteeringWheel : (int)ControlLayout.TouchButtons);
    }

    /// <summary>The layout button: switches to the layout not in use.</summary>
    public void ToggleControls() =>
        ChangeControls(VehicleInputs.Current.Layout == ControlLayout.SteeringWheel ? 1 : 0);
}
