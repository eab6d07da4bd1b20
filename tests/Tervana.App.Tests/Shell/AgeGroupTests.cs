/*
 * Feeds tag strings to AgeGroups.FromTags and expects the group named by the age part, with or
 * without a condition before the comma; a missing, empty, null or unlisted age such as 13岁 gives
 * Unknown.
 */
namespace Tervana.App.Tests.Shell;

public class AgeGroupTests
{
    [Theory]
    [InlineData("远视型弱视,3~5岁", AgeGroup.From3To5)]
    [InlineData("近视型弱视,6~8岁", AgeGroup.From6To8)]
    [InlineData("我不知道,9~11岁", AgeGroup.From9To11)]
    [InlineData("散光型弱视,12岁+", AgeGroup.From12)]
    [InlineData("散光型弱视,未选年龄", AgeGroup.Unknown)]
    [InlineData("散光型弱视,", AgeGroup.Unknown)]
    [InlineData("12岁+", AgeGroup.From12)]
    [InlineData("13岁", AgeGroup.Unknown)]
    [InlineData("", AgeGroup.Unknown)]
    [InlineData(null, AgeGroup.Unknown)]
    public void The_age_part_of_the_tags_names_the_group(string? tags, AgeGroup expected) =>
        Assert.Equal(expected, AgeGroups.FromTags(tags));
}
