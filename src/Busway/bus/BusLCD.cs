using System.Numerics;
using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// Scrolls the bus's destination display: every frame the main-texture offset of material
/// <see cref="materialNumber"/> of the display is set to (game seconds since start × <see cref="scrollSpeed"/>, 0).
/// The display's materials are those of the renderer on this object (taken at start) followed by the
/// renderers below it, in order. A number beyond them scrolls nothing and is reported once.
/// </summary>
public sealed class BusLCD : Behaviour
{
    public MeshRenderer? rend;
    public float scrollSpeed = 0.1f;
    public int materialNumber;

    private Material? _material;

    protected override void Start()
    {
        rend = GetComponent<MeshRenderer>();
        var renderers = new List<MeshRenderer>();
        if (rend is not null) renderers.Add(rend);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r != rend) renderers.Add(r);
        if (materialNumber >= 0 && materialNumber < renderers.Count) _material = renderers[materialNumber].Material;
        if (_material is null) Log.Warning($"destination display '{Name}' has no material {materialNumber} to scroll");
    }

    protected override void Update()
    {
        if (_material is null) return;
        _material.MainTextureOffset = new Vector2(Time.time * scrollSpeed, 0f);
    }
}
