/*
 * Checks under which key a component's members appear in scene content, by listing the settings
 * found on a small nested component.
 */
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Tests.Engine;

public sealed class SettingNameTests
{
    public sealed class Named : Component
    {
        public float speed;
        public float max_value;
        public int ID;
        public bool isDefender;

        [SceneSetting]
        public float FillAmount { get; set; }

        [SceneSetting]
        public float X { get; set; }
    }

    [Theory]
    [InlineData("speed", "speed")]
    [InlineData("max_value", "max_value")]
    [InlineData("ID", "ID")]                   // a field is written as it is named
    [InlineData("isDefender", "isDefender")]
    [InlineData("FillAmount", "fillAmount")]   // a property with a small first letter
    [InlineData("X", "x")]
    public void Content_names_a_field_as_it_is_named_and_a_property_with_a_small_first_letter(string member, string key)
    {
        var names = SettingMember.Of(typeof(Named)).Select(s => s.Name).ToList();
        Assert.Contains(key, names);
        // A renamed property must not answer to its C# name as well: fillAmount is listed,
        // FillAmount is not. Fields skip this check because their key is the member name.
        if (key != member) Assert.DoesNotContain(member, names);
    }
}
