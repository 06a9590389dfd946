using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The simulated store review sheet the review flow shows: one to five stars, "Submit" once a star is picked and
/// "Not now". It says on its face that it is simulated and that nothing leaves the computer; a submitted rating
/// is only written to the log. It sits on a service canvas above the game's screens that survives scene loads.
/// </summary>
public sealed class ReviewSheet : Behaviour
{
    public const string SimulatedText = "Simulated store review: your rating stays in this game's log, and nothing leaves this computer.";

    /// <summary>The star buttons' pictures, first star first; lit up to the chosen one.</summary>
    public List<Image> stars = new();
    public Button? submitButton;
    public Text? choiceText;

    public static readonly Color Lit = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color Unlit = new(0.45f, 0.5f, 0.58f, 1f);

    /// <summary>Stars chosen, 0 before a choice.</summary>
    public int Rating { get; private set; }

    /// <summary>The rating last submitted in this launch, 0 if none.</summary>
    public int Submitted { get; private set; }

    protected override void OnEnable()
    {
        Rating = 0;
        Refresh();
    }

    public void Choose(int rating)
    {
        Rating = Math.Clamp(rating, 1, Math.Max(1, stars.Count));
        Refresh();
    }

    public void Submit()
    {
        if (Rating == 0) return;
        Submitted = Rating;
        Log.Info($"simulated store review: {Rating} of 5 stars (kept on this computer; nothing was sent)");
        Close();
    }

    public void Close() => GameObject.SetActive(false);

    private void Refresh()
    {
        for (var i = 0; i < stars.Count; i++) stars[i].Color = i < Rating ? Lit : Unlit;
        if (submitButton is not null) submitButton.Interactable = Rating > 0;
        if (choiceText is not null)
            choiceText.text = Rating == 0 ? "Tap a star to rate" : Rating + (Rating == 1 ? " star" : " stars") + " chosen";
    }
}
