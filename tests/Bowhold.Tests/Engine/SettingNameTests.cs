using Bowhold.Engine.Content;

namespace Bowhold.Tests.Engine;

public sealed class SettingNameTests
{
    [Theory]
    [InlineData("speed", "speed")]
    [InlineData("Speed", "speed")]
    [InlineData("FillAmount", "fillAmount")]
    [InlineData("max_value", "max_value")]
    [InlineData("isDefender", "isDefender")]
    [InlineData("ID", "id")]              // a name that is one word in capitals
    [InlineData("HPBonus", "hpBonus")]    // a word in capitals, then the next word
    [InlineData("X", "x")]
    public void Content_names_a_setting_by_its_members_name_with_the_leading_capitals_lowered(string member, string key)
    {
        Assert.Equal(key, SettingMember.KeyOf(member));
    }
}
