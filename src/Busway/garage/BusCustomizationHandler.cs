using Busway.Bus;
using Busway.Platform;
using Busway.State;

namespace Busway.Garage;

/// <summary>
/// Dresses a gameplay bus in what the garage stored for it, after the bus is created and before its first frame:
/// the decal (every child of <see cref="Decal"/> hidden, then the stored one shown), the body texture, the tyres
/// and rims, the bought body and decal paint, and the horn the bus's horn button plays (<see cref="hornClip"/>).
/// A stored choice the bus may not wear (outside its catalogue, neither owned nor on trial) gives way to the
/// free default; a paid-once flag without a stored colour leaves the bus's own paint. <see cref="busIndex"/> is
/// the bus this object is; the stored current bus ("Current_Bus") is the one driven. When the driven bus starts
/// its first frame, the ride begins: the one-ride trials it wears are ridden from then on and end when the garage
/// next opens (<see cref="Wardrobe"/>).
/// </summary>
public sealed class BusCustomizationHandler : Behaviour
{
    /// <summary>The object whose children are the bus's decals in catalogue order.</summary>
    public GameObject? Decal;

    public int busIndex;
    public BusWardrobe? wardrobe;

    /// <summary>The horn the bus wears (null: the sound hub's first horn).</summary>
    public AudioClip? hornClip;

    private bool _applied;

    protected override void Start()
    {
        if (!_applied) Apply();
        if (busIndex == GameData.GetCurrentBus()) Wardrobe.RideStarts(busIndex);
    }

    /// <summary>Puts the stored choices on the bus (again, when called again).</summary>
    public void Apply()
    {
        _applied = true;
        var layout = GetComponent<BusLayout>();
        if (layout is null) return;
        if (wardrobe is not null)
        {
            BusDressing.WearStored(layout, wardrobe, busIndex);
            hornClip = BusDressing.WornHorn(wardrobe, busIndex);
        }
        else if (Decal is not null)
        {
            BusDressing.ShowDecal(layout, Prefs.GetInt(GameConstants.BusKey(busIndex, GameConstants.busDecalSelected), 0));
        }
        WearPaint(layout.bodyMaterial, decal: false, GameData.GetBusBodyColor);
        WearPaint(layout.decalMaterial, decal: true, GameData.GetBusDecalColor);
    }

    private void WearPaint(Material? material, bool decal, Func<int, Color> stored)
    {
        if (material is null || Prefs.GetInt(PaintPicker.PaidOnceKey(decal, busIndex), 0) != 1) return;
        var c = stored(busIndex);
        if (c != Color.Clear) material.SetColor(PaintPicker.ColorProperty, c);
    }
}
