/*
 * Keeps a unit's look in step with its group number. Both changers work by polling: Update
 * compares the unit's group with the last one handled and acts only when they differ.
 * MaterialChanger then either puts one shared override on its renderers or passes the group id to
 * its MaterialChangeAction objects, each tied to one renderer with its own table of ids.
 * SpriteChanger picks a picture by using the group as a list index. A group with no matching entry
 * leaves the previous look in place.
 */
using Engine.Spatial;

namespace Tessra.Scripts.Combat
{
    /// <summary>Something drawn with a list of materials (a material is whatever the renderer draws with).</summary>
    public interface IMaterialRenderer
    {
        object?[] sharedMaterials { get; set; }
    }

    /// <summary>Marks a renderer that <see cref="MaterialChanger"/> recolours.</summary>
    public sealed class MaterialChangeTarget
    {
        public readonly IMaterialRenderer renderer;
        public MaterialChangeTarget(IMaterialRenderer renderer) => this.renderer = renderer;
    }

    /// <summary>Gives a unit's renderers the materials of its group, checked every frame.</summary>
    public sealed class MaterialChanger
    {
        public readonly List<object?> overrides = new();
        public bool useIndividualActions;
        public readonly List<Tessra.Scripts.Framework.Combat.MaterialChangeAction> changeActions = new();
        readonly Character.Character _character;
        /// <summary>
        /// Starts at a value no ordinary group has, so the first sync applies the unit's group even
        /// when it is 0 or -1.
        /// </summary>
        int _currentGroup = int.MinValue;
        readonly List<IMaterialRenderer> _renders = new();

        public MaterialChanger(Character.Character character, IEnumerable<MaterialChangeTarget> targets,
            IEnumerable<Tessra.Scripts.Framework.Combat.MaterialChangeAction> actions)
        {
            _character = character;
            foreach (var t in targets) _renders.Add(t.renderer);
            changeActions.AddRange(actions);
            // Found again by whoever changes the unit's side (a draw canvas).
            Character.UnitParts.GetOrAdd(character, () => this);
        }

        public void Update() => SyncMaterialWithGroup();

        public void SyncMaterialWithGroup()
        {
            if (_currentGroup == _character.group) return;
            ChangeMaterial(_character.group);
            // Recorded even when nothing matched, so overrides added later show only after the
            // next change of group.
            _currentGroup = _character.group;
        }

        /// <summary>
        /// A direct call does not record the group, so the next sync still compares with the last
        /// synced one.
        /// </summary>
        public void ChangeMaterial(int groupId)
        {
            if (useIndividualActions)
            {
                foreach (var a in changeActions) a.Change(groupId);
                return;
            }
            // With three overrides, group 2 takes the last one, while 3 or -1 changes nothing.
            if (overrides.Count == 0 || groupId < 0 || groupId >= overrides.Count) return;
            var m = overrides[groupId];
            // Replaces the whole list, so a renderer that had several materials is left with one.
            foreach (var r in _renders) r.sharedMaterials = [m];
        }
    }

    /// <summary>Something that shows one picture.</summary>
    public interface IImage
    {
        object? sprite { get; set; }
    }

    /// <summary>Shows the picture of the unit's group, checked every frame.</summary>
    public sealed class SpriteChanger
    {
        public Character.Character character;
        public readonly List<object?> sprites = new();
        public IImage image;
        /// <summary>
        /// A unit that starts in group -1 counts as handled, which fits because negative groups
        /// have no sprite.
        /// </summary>
        int _group = -1;

        public SpriteChanger(Character.Character character, IImage image) { this.character = character; this.image = image; }

        public void Update()
        {
            if (character.group == _group) return;
            _group = character.group;
            if (_group >= 0 && _group < sprites.Count) image.sprite = sprites[_group];
        }
    }
}

namespace Tessra.Scripts.Framework.Combat
{
    using Tessra.Scripts.Combat;

    /// <summary>Swaps one renderer's materials by group id; id 0 restores the renderer's own.</summary>
    public sealed class MaterialChangeAction
    {
        public sealed class MaterialGroup
        {
            public int groupId;
            public object?[] materials = [];
        }

        public readonly List<MaterialGroup> materialGroup = new();
        readonly object?[] _defaultMaterials;
        readonly IMaterialRenderer _renderer;

        public MaterialChangeAction(IMaterialRenderer renderer)
        {
            _renderer = renderer;
            // Whatever the renderer holds now becomes its default, so construct this before
            // anything recolours it.
            _defaultMaterials = (object?[])renderer.sharedMaterials.Clone();
        }

        public void Change(int id)
        {
            if (id > materialGroup.Count) return;
            // Hands out a copy, so later writes to the renderer's array cannot alter the saved
            // defaults.
            if (id == 0) { _renderer.sharedMaterials = (object?[])_defaultMaterials.Clone(); return; }
            // Matches on groupId, not list position; the first match wins.
            foreach (var g in materialGroup)
                if (g.groupId == id) { _renderer.sharedMaterials = g.materials; return; }
        }
    }
}
