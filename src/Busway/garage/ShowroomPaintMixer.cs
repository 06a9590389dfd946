using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// How the showroom's paintable materials show their two colours. The renderer multiplies the main colour
/// "_Color" by "_Tint"; in the showroom "_Color" rests at white and "_Tint" carries the bus's paint (the stored
/// paint, or the unpainted colour, put there when the garage starts). A paint picker previews by setting
/// "_Color" live: while "_Color" differs from white, the tint stands aside (white) so the preview shows the
/// picked colour itself, not its product with the old paint; when "_Color" is back at white (a cancel) the
/// tint returns. Whatever else writes "_Tint" becomes the tint kept. Runs in <see cref="LateUpdate"/>, after
/// every picker's update, and allocates nothing after the first frame. One sits beside the bus selection.
/// </summary>
public sealed class ShowroomPaintMixer : Behaviour
{
    /// <summary>The "_Color" of a material showing its tint alone.</summary>
    public static readonly Color Rest = Color.White;

    private readonly List<Material> _source = new();
    private readonly List<Material> _materials = new();
    private Slot[] _slots = [];

    /// <summary>The bus selection whose body and decal materials are mixed.</summary>
    public ItemSelectionManager? selection;

    private struct Slot
    {
        public Material? Material;
        public Color KeptTint;
        public Color Written;
        public bool HasWritten;
    }

    /// <summary>The tint kept for a material (what shows while "_Color" rests); white for a material not mixed.</summary>
    public Color KeptTint(Material material)
    {
        foreach (var s in _slots)
            if (ReferenceEquals(s.Material, material)) return s.KeptTint;
        return Color.White;
    }

    protected override void LateUpdate() => Mix();

    /// <summary>One mixing pass (the frame's late step runs it).</summary>
    public void Mix()
    {
        if (selection is null || selection.IsDestroyed) return;
        Gather();
        for (var i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            var m = s.Material!;
            var tint = m.GetColor(ItemSelectionManager.TintProperty);
            if (!s.HasWritten || tint != s.Written) s.KeptTint = tint;
            var live = m.GetColor("_Color") != Rest;
            var want = live ? Color.White : s.KeptTint;
            if (want != tint) m.SetColor(ItemSelectionManager.TintProperty, want);
            s.Written = want;
            s.HasWritten = true;
        }
    }

    /// <summary>Keeps one slot per distinct material of the selection's lists, in list order.</summary>
    private void Gather()
    {
        var sel = selection!;
        if (Same(sel)) return;
        _source.Clear();
        _source.AddRange(sel.busMaterialList);
        _source.AddRange(sel.busDecalMaterialList);
        _materials.Clear();
        foreach (var m in _source) if (m is not null && !_materials.Contains(m)) _materials.Add(m);
        var old = _slots;
        _slots = new Slot[_materials.Count];
        for (var i = 0; i < _materials.Count; i++)
        {
            _slots[i].Material = _materials[i];
            foreach (var o in old)
                if (ReferenceEquals(o.Material, _materials[i])) _slots[i] = o;
        }
    }

    /// <summary>True when the selection's lists still hold what the slots were made from.</summary>
    private bool Same(ItemSelectionManager sel)
    {
        if (_source.Count != sel.busMaterialList.Count + sel.busDecalMaterialList.Count) return false;
        var k = 0;
        foreach (var m in sel.busMaterialList) if (!ReferenceEquals(_source[k++], m)) return false;
        foreach (var m in sel.busDecalMaterialList) if (!ReferenceEquals(_source[k++], m)) return false;
        return true;
    }
}
