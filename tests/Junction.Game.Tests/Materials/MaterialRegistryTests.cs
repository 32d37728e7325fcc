/*
 * Checks the material registry that the pattern selector reads. MaterialInstallerData holds a list
 * of pattern names and a list of PropertyFields, and each field keeps one material set per
 * pattern. The tests pin how the two lists stay in step: a new pattern adds a set to the fields,
 * while a removed field leaves an empty slot, because setters refer to fields by position.
 */
using Junction.Engine.Rendering;
using MatEditor;

namespace Junction.Game.Tests.Materials;

public class MaterialRegistryTests
{
    static readonly Material Red = new("red"), Blue = new("blue"), Green = new("green");

    [Fact]
    public void A_new_registry_has_the_default_pattern_only()
    {
        var data = new MaterialInstallerData();
        Assert.Equal(1, data.SupportPatternsCount);
        // Reading a name outside the list returns a fixed text instead of throwing. The text is
        // spelled as the registry returns it.
        Assert.Equal(
            new[] { "Default", "Unknow pattern", "Unknow pattern" },
            new[] { data.ReadIndex(0), data.ReadIndex(1), data.ReadIndex(-1) });
        Assert.Equal(new[] { true, false, false }, new[] { data.SupportPatternIndex(0), data.SupportPatternIndex(1), data.SupportPatternIndex(-1) });
        Assert.Empty(data);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_pattern_without_a_name_reads_as_null(string? name)
    {
        var data = new MaterialInstallerData();
        data.WriteIndex(0, name);
        Assert.Equal("[null]", data.ReadIndex(0));
    }

    [Fact]
    public void A_new_pattern_name_grows_every_filled_field_and_a_repeated_name_changes_nothing()
    {
        using var t = new TestHost();
        var data = new MaterialInstallerData();
        data.Write("A::MeshRenderer", new[] { Red });
        // An empty slot, as left by a removal, must not stop the growth of the other fields.
        data.allProps.Add(null);

        data.WriteIndex("Dusk");
        Assert.Equal((2, "Dusk", 1), (data.SupportPatternsCount, data.ReadIndex(1), data.listName[1].index));
        var field = data.Read("A::MeshRenderer")!;
        Assert.Equal(2, field.SupportSchemes);
        // The added set exists but is empty until materials are written for the pattern.
        Assert.Equal(0, field.ReadArray(1).Size);

        data.WriteIndex("Dusk");
        Assert.Equal(2, data.SupportPatternsCount);
    }

    [Fact]
    public void Renaming_the_default_pattern_does_not_grow_fields_and_clearing_it_leaves_no_pattern()
    {
        using var t = new TestHost();
        var data = new MaterialInstallerData();
        data.Write("A::MeshRenderer", new[] { Red });
        // Writing to an existing index only replaces the name, so the field keeps its single set.
        data.WriteIndex(0, "Morning");
        Assert.Equal(("Morning", 1), (data.ReadIndex(0), data.Read(0)!.SupportSchemes));

        Assert.True(data.ClearIndex(0));
        Assert.False(data.ClearIndex(0));
        Assert.Equal(0, data.SupportPatternsCount);
        Assert.False(data.SupportPatternIndex(0));
        // Clearing a pattern name leaves the field's materials in place.
        Assert.Equal(1, data.Read(0)!.SupportSchemes);
    }

    [Fact]
    public void Writing_under_pattern_2_grows_the_field_to_three_sets_and_keeps_a_copy()
    {
        var field = new PropertyField("A::MeshRenderer", 0, new[] { Red });
        var mats = new[] { Blue, Green };
        field.WriteArray(mats, 2);
        // Changing the caller's array afterwards must not reach the field, which is why set 2
        // still begins with Blue below.
        mats[0] = Red;
        Assert.Equal(3, field.SupportSchemes);
        // Growing from one set to three also creates set 1, which stays empty.
        Assert.Empty(field.ReadArray(1));
        Assert.Equal(new[] { Blue, Green }, field.ReadArray(2));
        Assert.Equal(new[] { Red }, field.ReadArray(0));
    }

    [Fact]
    public void A_removed_slot_is_reused_by_the_next_new_key_and_positions_never_shift()
    {
        using var t = new TestHost();
        var data = new MaterialInstallerData();
        Assert.Equal(0, data.Write("A::R", new[] { Red }));
        Assert.Equal(1, data.Write("B::R", new[] { Blue }));
        Assert.Equal(2, data.Write("C::R", new[] { Green }));

        Assert.True(data.RemoveProperty(1));
        // The slot is already empty, so a second removal reports false.
        Assert.False(data.RemoveProperty(1));
        Assert.Null(data.Read(1));
        Assert.Null(data.Read("B::R"));
        Assert.Equal(2, data.ReadPropertyIndex(data.Read("C::R")));

        // The new key takes the hole at 1 instead of going to the end at 3, while a known key, as
        // on the next line, keeps its position and has its materials replaced.
        Assert.Equal(1, data.Write("D::R", new[] { Red }));
        Assert.Equal(0, data.Write("A::R", new[] { Blue }));
        Assert.Equal(new[] { Blue }, data.Read(0)!.ReadArray(0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(100)]
    public void Lookups_outside_the_list_give_none(int position)
    {
        var data = new MaterialInstallerData();
        // Three entries make position 3 the first one past the end. The last entry has an empty
        // name and counts as missing.
        data.allProps.AddRange(new PropertyField?[] { new("A", 0, null), null, new("", 0, null) });
        Assert.Null(data.Read(position));
        Assert.False(data.RemoveProperty(position));
        Assert.Null(data.Read(2));
        // The lookup wants the stored object: a new field with the same name "A" is not found.
        Assert.Equal(-1, data.ReadPropertyIndex(new PropertyField("A", 0, null)));
        Assert.Equal(-1, data.ReadPropertyIndex(data.allProps[2]));
    }

    [Fact]
    public void A_material_set_replaces_and_resizes_in_place()
    {
        var set = new MaterialsArray();
        Assert.Equal(0, set.Size);
        set.ChangeArraySize(3);
        set.Replace(0, Red);
        set.Replace(1, Blue);
        set.Replace(Blue, Green);
        // Blue was replaced by Green one line earlier, so this finds nothing and changes nothing.
        set.Replace(Blue, Red);
        Assert.Equal(new Material?[] { Red, Green, null }, set);
        // Shrinking cuts from the end and keeps the first material.
        set.ChangeArraySize(1);
        Assert.Equal(new Material?[] { Red }, set);
    }
}
