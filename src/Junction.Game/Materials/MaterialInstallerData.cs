/*
 * Keeps one set of materials per pattern for each scene object registered by key, and hands a
 * renderer the set of the selected pattern. MaterialInstallerData holds the pattern names and the
 * fields; a PropertyField holds its sets, and a set's place in the field is the pattern's number.
 * Writing and assigning both take that number from MaterialSelector.SelectedIndex, so the
 * selection must be made before either call. Fields grow on demand and when a pattern is added,
 * with empty sets in the new places. KeepPaint is the last step before a renderer gets its
 * materials.
 */
using System.Collections;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;

namespace MatEditor
{
    /// <summary>A registered pattern: its number and its display name.</summary>
    public sealed class IndexName
    {
        public int index;
        public string? name;

        public IndexName(int index, string? name)
        {
            this.index = index;
            this.name = name;
        }

        public override string ToString() => $"{index}: {name}";
    }

    /// <summary>One material set: the materials for a renderer's slots, in slot order.</summary>
    public sealed class MaterialsArray : IEnumerable<Material?>
    {
        /// <summary>
        /// The length is the slot count and a null entry is an empty slot. PropertyField.WriteArray
        /// swaps in a new array, so a reference kept to the old one stops following the set.
        /// </summary>
        public Material?[] _assignedMaterials = Array.Empty<Material?>();

        public MaterialsArray() { }

        internal MaterialsArray(IEnumerable<Material?>? materials)
        {
            // A set is always a copy: the caller's list may change later.
            _assignedMaterials = materials is null ? Array.Empty<Material?>() : materials.ToArray();
        }

        public int Size => _assignedMaterials.Length;

        /// <summary>
        /// Only the first match changes: in [a, b, a], replacing a by c gives [c, b, a]. An absent
        /// material changes nothing, and a null "from" fills the first empty slot.
        /// </summary>
        public void Replace(Material? from, Material? to)
        {
            int i = Array.IndexOf(_assignedMaterials, from);
            if (i >= 0) _assignedMaterials[i] = to;
        }

        public void Replace(int index, Material? to) => _assignedMaterials[index] = to;

        /// <summary>
        /// Slots keep their positions: going from 3 to 2 drops the last material, going from 2 to 4
        /// adds two nulls.
        /// </summary>
        public void ChangeArraySize(int newSize)
        {
            var grown = new Material?[newSize];
            Array.Copy(_assignedMaterials, grown, Math.Min(_assignedMaterials.Length, newSize));
            _assignedMaterials = grown;
        }

        public IEnumerator<Material?> GetEnumerator() => ((IEnumerable<Material?>)_assignedMaterials).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The materials of one scene object under every pattern: set i belongs to pattern i.</summary>
    public sealed class PropertyField : IEnumerable<MaterialsArray>
    {
        public string? _objectFullName;
        public MaterialsArray[] _materialsScheme;

        /// <summary>
        /// The materials belong to pattern initialIndex, so lower patterns get empty sets to keep
        /// set i with pattern i: initialIndex 2 makes three sets, 0 and 1 empty and 2 filled. A
        /// negative index throws.
        /// </summary>
        public PropertyField(string? lable, int initialIndex, IEnumerable<Material?>? loadMaterials)
        {
            _objectFullName = lable;
            _materialsScheme = new MaterialsArray[initialIndex + 1];
            for (int i = 0; i < initialIndex; i++) _materialsScheme[i] = new MaterialsArray();
            _materialsScheme[initialIndex] = new MaterialsArray(loadMaterials);
        }

        public string? Lable => _objectFullName;

        public int SupportSchemes => _materialsScheme.Length;

        /// <summary>
        /// A field without a key counts as no field: lookups skip it and InsertNewPropField reuses
        /// its slot.
        /// </summary>
        public static bool IsNullOrEmpty(PropertyField? field) => field is null || string.IsNullOrEmpty(field._objectFullName);

        /// <summary>
        /// Reading can grow the field: asking a one-set field for index 3 leaves it with four sets
        /// and returns an empty one.
        /// </summary>
        public MaterialsArray ReadArray(int customIndex)
        {
            if (_materialsScheme.Length < customIndex + 1) UpdateWithMax(customIndex + 1);
            return _materialsScheme[customIndex];
        }

        /// <summary>
        /// Only grows. Existing sets move over as the same objects, so references to them stay
        /// valid; the new places get real empty sets because readers use the entries without a null
        /// check.
        /// </summary>
        public void UpdateWithMax(int max)
        {
            if (_materialsScheme.Length >= max) return;
            var grown = new MaterialsArray[max];
            Array.Copy(_materialsScheme, grown, _materialsScheme.Length);
            for (int i = _materialsScheme.Length; i < max; i++) grown[i] = new MaterialsArray();
            _materialsScheme = grown;
        }

        /// <summary>
        /// Replaces one pattern's set and leaves the others alone. The input is copied, so later
        /// changes to the caller's list do not reach the registry.
        /// </summary>
        public void WriteArray(IEnumerable<Material?>? array, int index)
        {
            if (_materialsScheme.Length < index + 1) UpdateWithMax(index + 1);
            _materialsScheme[index]._assignedMaterials = array is null ? Array.Empty<Material?>() : array.ToArray();
        }

        /// <summary>
        /// Gives the renderer the shared materials of the selected pattern's set. A failure is logged and the
        /// renderer keeps what it had, so one bad field does not stop the others.
        /// </summary>
        public void AssignedAllMaterialsTo<T>(T tgComponent) where T : Renderer
        {
            // Read once, so the range check, the lookup and the log message all speak of the same
            // pattern.
            int selected = MaterialSelector.SelectedIndex;
            try
            {
                if (tgComponent is null || tgComponent.IsDestroyed)
                    throw new ObjectDisposedException(typeof(T).Name, $"The renderer for '{_objectFullName}' is gone.");
                // The cast tests both ends at once: -1 becomes 4294967295 and fails like an index
                // past the last set. The throw ends in the catch below, not at the caller.
                if ((uint)selected >= (uint)_materialsScheme.Length)
                    throw new IndexOutOfRangeException($"'{_objectFullName}' has {_materialsScheme.Length} material sets and none for pattern {selected}.");
                tgComponent.SharedMaterials = KeepPaint(tgComponent.SharedMaterials, _materialsScheme[selected]._assignedMaterials!);
            }
            catch (Exception e)
            {
                // The renderer may be null or without a host here, so the current host's log is
                // the fallback; with neither, nothing is logged.
                var log = tgComponent?.Node?.Host?.Log ?? GameHost.Current?.Log;
                log?.Error($"Could not assign the materials of pattern {selected} to '{_objectFullName}': {e.GetType().Name}: {e.Message}", tgComponent);
            }
        }

        // One copy per paint and surface pair, shared by every renderer that has them, so they still merge.
        static readonly Dictionary<(Material paint, Material surface), Material> PaintCopies = new();

        /// <summary>
        /// Paint that lay on another slot of the renderer stays painted on that slot's new material (the
        /// pattern's materials are shared and know nothing of it): far thin marks fade into the right surface.
        /// </summary>
        static Material[] KeepPaint(Material[] before, Material[] after)
        {
            // Stays null until a slot needs a painted copy; without one the pattern's own array is
            // returned.
            Material[]? kept = null;
            for (int i = 0; i < before.Length && i < after.Length; i++)
            {
                // Slot i qualifies when its old material was painted on another and its new one is
                // not. With before [wall, marks on wall] and after [brick, soot], i = 1 finds wall
                // at j = 0, whose new material is brick, so the result is [brick, soot copy
                // painted on brick].
                if (before[i]?.PaintedOn is not { } under || after[i] is not { PaintedOn: null } paint) continue;
                int j = Array.IndexOf(before, under);
                if (j < 0 || j >= after.Length || after[j] is not { } surface) continue;
                lock (PaintCopies)
                {
                    if (!PaintCopies.TryGetValue((paint, surface), out var copy))
                    {
                        // The pattern's material is shared, so setting PaintedOn on it directly
                        // would paint it for every renderer that uses it.
                        copy = paint.Clone();
                        copy.PaintedOn = surface;
                        PaintCopies[(paint, surface)] = copy;
                    }
                    // "after" is the registry's stored array; writing the copy into it would alter
                    // the pattern's set, so the first kept slot clones it.
                    kept ??= (Material[])after.Clone();
                    kept[i] = copy;
                }
            }
            return kept ?? after;
        }

        public IEnumerator<MaterialsArray> GetEnumerator() => ((IEnumerable<MaterialsArray>)_materialsScheme).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public override string ToString() => $"{_objectFullName} ({_materialsScheme.Length} sets)";
    }

    /// <summary>
    /// The pattern registry: the pattern names, and for every registered scene object one material set per
    /// pattern. Removing an object leaves an empty slot, so registry positions never shift.
    /// </summary>
    public sealed class MaterialInstallerData : IEnumerable<PropertyField?>
    {
        public const string FileName = "MaterialInstallerData.json";
        public const string UnknownPattern = "Unknow pattern";
        public const string NullName = "[null]";

        /// <summary>
        /// Starts with pattern 0, the number SelectedIndex falls back to when there is no selector.
        /// </summary>
        public List<IndexName> listName = new() { new IndexName(0, "Default") };
        public List<PropertyField?> allProps = new();

        /// <summary>
        /// Keys compare ordinally, so case matters, and the first match wins.
        /// </summary>
        public PropertyField? Read(string lable)
        {
            foreach (var field in allProps)
                if (!PropertyField.IsNullOrEmpty(field) && string.Equals(field!._objectFullName, lable, StringComparison.Ordinal))
                    return field;
            return null;
        }

        public PropertyField? Read(int index)
        {
            if ((uint)index >= (uint)allProps.Count) return null;
            var field = allProps[index];
            return PropertyField.IsNullOrEmpty(field) ? null : field;
        }

        /// <summary>
        /// Looks for this very object, not for an equal key; -1 means it is not listed or has no
        /// key.
        /// </summary>
        public int ReadPropertyIndex(PropertyField? field)
        {
            if (PropertyField.IsNullOrEmpty(field)) return -1;
            for (int i = 0; i < allProps.Count; i++)
                if (ReferenceEquals(allProps[i], field)) return i;
            return -1;
        }

        public bool RemoveProperty(int index)
        {
            if ((uint)index >= (uint)allProps.Count || PropertyField.IsNullOrEmpty(allProps[index])) return false;
            allProps[index] = null;
            return true;
        }

        /// <summary>Stores the materials as the selected pattern's set for the setter's key; the field's position.</summary>
        public int Write(MaterialSetter setter, IEnumerable<Material?>? mats) => Write(setter.Lable, mats);

        /// <summary>
        /// A known key gets only the selected pattern's set replaced; an unknown one becomes a new
        /// field. With pattern 1 selected, a new key starts with set 0 empty and set 1 filled.
        /// </summary>
        internal int Write(string? lable, IEnumerable<Material?>? mats)
        {
            int selected = MaterialSelector.SelectedIndex;
            var field = Read(lable ?? "");
            if (field is not null)
            {
                field.WriteArray(mats, selected);
                return ReadPropertyIndex(field);
            }
            return InsertNewPropField(new PropertyField(lable, selected, mats));
        }

        /// <summary>
        /// The first empty slot is reused before the list grows: in [a, null, b] the new field
        /// lands at 1, after [a, b] it is appended at 2.
        /// </summary>
        int InsertNewPropField(PropertyField field)
        {
            for (int i = 0; i < allProps.Count; i++)
            {
                if (!PropertyField.IsNullOrEmpty(allProps[i])) continue;
                allProps[i] = field;
                return i;
            }
            allProps.Add(field);
            return allProps.Count - 1;
        }

        public string ReadIndex(int index)
        {
            if (index < 0 || index >= listName.Count) return UnknownPattern;
            var name = listName[index].name;
            return string.IsNullOrWhiteSpace(name) ? NullName : name;
        }

        public int SupportPatternsCount => listName.Count;

        public bool SupportPatternIndex(int index) => index >= 0 && index < SupportPatternsCount;

        /// <summary>
        /// Matches the entry's own number, not its place in the list. A rename returns early
        /// because the pattern count is unchanged; only an added pattern makes the fields grow.
        /// </summary>
        public void WriteIndex(int index, string? name)
        {
            foreach (var entry in listName)
            {
                if (entry.index != index) continue;
                entry.name = name;
                return;
            }
            listName.Add(new IndexName(index, name));
            CheckProps();
        }

        /// <summary>
        /// A name already present adds nothing; a new one takes the current count as its number, so
        /// the third pattern gets 2.
        /// </summary>
        public void WriteIndex(string? name)
        {
            foreach (var entry in listName)
                if (string.Equals(entry.name, name, StringComparison.Ordinal)) return;
            listName.Add(new IndexName(listName.Count, name));
            CheckProps();
        }

        /// <summary>
        /// Fields with more sets than there are patterns are left alone, as sets are not trimmed.
        /// </summary>
        void CheckProps()
        {
            int count = SupportPatternsCount;
            foreach (var field in allProps)
                if (!PropertyField.IsNullOrEmpty(field) && field!.SupportSchemes < count) field.UpdateWithMax(count);
        }

        public bool ClearIndex(int index)
        {
            int i = listName.FindIndex(e => e.index == index);
            if (i < 0) return false;
            listName.RemoveAt(i);
            return true;
        }

        public IEnumerable<IndexName> EnumerateIndexes() => listName;

        /// <summary>
        /// Yields null for removed slots, so callers must test each item.
        /// </summary>
        public IEnumerator<PropertyField?> GetEnumerator() => allProps.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
