using Blockwell.Engine;

namespace Blockwell.Game;

/// The HUD's block choice: a row of slots, one for each block the player can place (named in the scene, the
/// cooker among them), each showing the block's side tile. The chosen slot is marked, kept in the stored
/// settings and is the world interaction's placeBlock. On the desktop the keys 1 to 9 and the mouse wheel
/// choose; on a touch screen a tap on a slot does.
public sealed class Hotbar : Component
{
    /// The stored setting that keeps the chosen slot.
    public const string SelectedKey = "HotbarSlot";

    public World? world;
    public WorldInteractor? interactor;
    /// The blocks of the slots, by their catalogue names, in slot order.
    public List<string> blockNames = new();
    /// The slots' buttons and their block icons, in slot order.
    public List<UiButton> slots = new();
    public List<UiImage> icons = new();
    public Color slotColor = new(1f, 1f, 1f, 0.75f);
    public Color selectedColor = new(1f, 0.82f, 0.25f, 1f);

    int[] t_ids = Array.Empty<int>();
    int selected;

    /// The chosen slot (0-based).
    public int Selected => selected;

    /// How many slots hold a block.
    public int Count => t_ids.Length;

    /// The catalogue id of the block of a slot, or −1.
    public int BlockAt(int slot) => slot >= 0 && slot < t_ids.Length ? t_ids[slot] : -1;

    protected override void OnStart()
    {
        ResolveBlocks();
        for (int i = 0; i < slots.Count && i < t_ids.Length; i++)
        {
            int slot = i;
            slots[i].onClick.AddListener(() => Select(slot));
        }
        for (int i = t_ids.Length; i < slots.Count; i++) slots[i].Object.SetActive(false);
        int stored = StoredSettings.GetInt(SelectedKey, 0);
        if (stored < 0 || stored >= t_ids.Length)
        {
            if (stored != 0) Log.Warning($"Hotbar: the stored slot {stored} is not one of the {t_ids.Length} slots; the first is chosen.");
            stored = 0;
        }
        Apply(stored);
    }

    /// Chooses a slot (ignored for a slot that holds no block) and stores the choice.
    public void Select(int slot)
    {
        if (slot < 0 || slot >= t_ids.Length) return;
        Apply(slot);
        StoredSettings.SetInt(SelectedKey, slot);
        StoredSettings.Save();
    }

    /// Moves the choice by steps slots (the mouse wheel), wrapping round at both ends.
    public void Scroll(int steps)
    {
        int n = t_ids.Length;
        if (n == 0 || steps == 0) return;
        Select(((selected + steps) % n + n) % n);
    }

    void Apply(int slot)
    {
        selected = slot;
        if (interactor != null && slot < t_ids.Length) interactor.placeBlock = t_ids[slot];
        for (int i = 0; i < slots.Count; i++)
        {
            var frame = slots[i].GetComponent<UiImage>();
            if (frame != null) frame.color = i == slot ? selectedColor : slotColor;
        }
    }

    // Names the catalogue does not know are a fault of the scene, reported once and left out.
    void ResolveBlocks()
    {
        var defs = world?.blockDefs;
        var ids = new List<int>();
        foreach (var name in blockNames)
        {
            int id = defs?.FindIndex(d => d.name == name) ?? -1;
            if (id <= 0)
            {
                Log.Error($"Hotbar on '{Object.Path}': \"{name}\" is not a block of the catalogue that can be placed; its slot is left out.");
                continue;
            }
            ids.Add(id);
        }
        if (ids.Count > slots.Count)
        {
            Log.Error($"Hotbar on '{Object.Path}': {ids.Count} blocks but {slots.Count} slots; the blocks without a slot are left out.");
            ids.RemoveRange(slots.Count, ids.Count - slots.Count);
        }
        t_ids = ids.ToArray();
        for (int i = 0; i < t_ids.Length && i < icons.Count; i++) icons[i].sprite = SideTile(defs![t_ids[i]]);
    }

    /// The block's side face as a sprite of its material's 4 × 4 atlas (tile row 0 at the bottom).
    Sprite? SideTile(BlockDef def)
    {
        var materials = world?.materials;
        if (materials == null || def.materialIndex < 0 || def.materialIndex >= materials.Count) return null;
        var texture = materials[def.materialIndex].Texture;
        if (texture == null || def.tiles.Count < 3) return null;
        int tile = def.tiles[2];
        int tw = texture.Width / 4, th = texture.Height / 4;
        int col = tile % 4, row = tile / 4;
        return new Sprite(def.name, texture, col * tw, (3 - row) * th, tw, th);
    }
}
