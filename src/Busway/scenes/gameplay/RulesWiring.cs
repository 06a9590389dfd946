using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The traffic rules and the rescue offers of the gameplay scene. Every check post and traffic sign of every
/// level gets its <see cref="DriverStateCheckController"/> (a post's pass and fine lamps are its children 2 and
/// 3, as the level builder makes them). The <see cref="UserStateHandler"/> gets its rescue buttons and the
/// advert pop-up by name, and the buttons are bound: coins, fuel and engine to offers 0, 1 and 2, the stops'
/// skip button to offer 3, the pop-up's cancel button to the cancel path. A missing widget stops the build.
/// </summary>
internal static class RulesWiring
{
    public const string CoinButton = "CoinAddButton";
    public const string FuelButton = "FuelRescueButton";
    public const string EngineButton = "EngineRepairButton";
    public const string SkipButton = "SkipButton";
    public const string CancelButton = "RewardedAdCancelButton";

    /// <summary>The check of each post and sign under the mode objects.</summary>
    public static void WireChecks(IEnumerable<GameObject> modes)
    {
        foreach (var mode in modes)
        {
            foreach (var post in mode.GetComponentsInChildren<CheckpostData>(includeInactive: true))
            {
                var check = post.GameObject.AddComponent<DriverStateCheckController>();
                check.isTraffic = false;
                check.delay = post.delay;
                check.placeName = post.placeName;
                var t = post.Transform;
                check.passLamp = t.GetChild(2).GameObject;
                check.fineLamp = t.GetChild(3).GameObject;
            }
            foreach (var sign in mode.GetComponentsInChildren<SignData>(includeInactive: true))
                sign.GameObject.AddComponent<DriverStateCheckController>().isTraffic = sign.isTraffic;
        }
    }

    /// <summary>Creates the rescue offers' handler with its widgets and binds their buttons.</summary>
    public static UserStateHandler WireRescue(SceneIndex ui)
    {
        var handler = new GameObject("UserStateHandler").AddComponent<UserStateHandler>();
        handler.coinAddBtn = ui.Go(CoinButton);
        handler.fuelBtn = ui.Go(FuelButton);
        handler.engineRepairBtn = ui.Go(EngineButton);
        handler.rewardedIntersitialPopup = ui.Go("RewardedAdPopup");
        handler.rewardedIntersitialHeaderText = ui.Text("RewardedAdHeaderText");
        handler.rewardedIntersitialText = ui.Text("RewardedAdText");
        handler.rewardedIntersitialCounterText = ui.Text("RewardedAdCounterText");
        handler.cancelButton = ui.Button(CancelButton);

        ui.Button(CoinButton).OnClick.AddListener(() => handler.OpenAdDialogue(UserStateHandler.Coins));
        ui.Button(FuelButton).OnClick.AddListener(() => handler.OpenAdDialogue(UserStateHandler.Fuel));
        ui.Button(EngineButton).OnClick.AddListener(() => handler.OpenAdDialogue(UserStateHandler.Engine));
        ui.Button(SkipButton).OnClick.AddListener(() => handler.OpenAdDialogue(UserStateHandler.Skip));
        handler.cancelButton.OnClick.AddListener(handler.CancelAward);
        return handler;
    }
}
