/*
 * Tests sound groups and the agents that play in them. The constructor gives each test two groups:
 * "Music" with a single agent, which one sound fills, and "UISound" with two. Playing answers an
 * id that leads to the agent, whose audio source shows the resulting volume and mute.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Sound;

namespace LaunchShell.Framework.Tests;

public sealed class SoundTests : FrameworkFixture
{
    private readonly SoundComponent m_Sound;
    private readonly AudioClip m_Clip = new(new byte[] { 1, 2, 3 }, "click");

    public SoundTests()
    {
        m_Sound = new SceneObject("Sound").AddBehaviour<SoundComponent>();
        m_Sound.AddSoundGroup("Music", mute: false, volume: 0.5f, agentCount: 1);
        m_Sound.AddSoundGroup("UISound", mute: false, volume: 1f, agentCount: 2);
    }

    /// <summary>
    /// NaN needs a row of its own: it compares as neither below 0 nor above 1, so simple bounds
    /// checks would let it through. It must end as 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void GroupVolumeIsClampedToZeroToOne(float given, float kept)
    {
        var group = m_Sound.GetSoundGroup("Music")!;
        group.Volume = given;
        Assert.Equal(kept, group.Volume);
    }

    [Fact]
    public void UnknownOrEmptyGroupNamesAnswerNone()
    {
        Assert.Null(m_Sound.GetSoundGroup("Voice"));
        Assert.Null(m_Sound.GetSoundGroup(""));
        // Group names are case-sensitive: "music" does not find "Music".
        Assert.Null(m_Sound.GetSoundGroup("music"));
    }

    [Fact]
    public void AnAgentPlaysAtGroupTimesClipVolumeAndFollowsTheGroupsMute()
    {
        int id = m_Sound.PlaySound(m_Clip, "Music", volume: 0.5f);
        var agent = m_Sound.GetPlayingAgent(id)!;
        // Group volume 0.5 times sound volume 0.5 gives 0.25. Raising the group to 1 below lifts
        // the sound already playing to 1 × 0.5 = 0.5.
        Assert.Equal(0.25f, agent.Source.Volume);
        Assert.True(agent.Source.IsPlaying);
        Assert.Same(m_Clip, agent.Source.Clip);

        var group = m_Sound.GetSoundGroup("Music")!;
        group.Mute = true;
        Assert.True(agent.Source.Mute);
        group.Volume = 1f;
        Assert.Equal(0.5f, agent.Source.Volume);
    }

    [Fact]
    public void ABusyGroupOrUnknownGroupRefusesToPlayWithAWarning()
    {
        // The first sound takes the only agent of "Music". An id of 0 means refused, and the full
        // group and the unknown one each log one warning.
        Assert.NotEqual(0, m_Sound.PlaySound(m_Clip, "Music"));
        Assert.Equal(0, m_Sound.PlaySound(m_Clip, "Music"));
        Assert.Equal(0, m_Sound.PlaySound(m_Clip, "Voice"));
        Assert.Equal(2, Log.Count(Logging.LogLevel.Warning));
    }

    [Fact]
    public void GroupsComeFromTheSceneSettings()
    {
        var obj = new SceneObject("Sound2");
        // The private field is filled between BeginBuild and EndBuild, as scene data would be, and
        // the groups are read only after the build ends. The field is looked up by name, so
        // renaming it breaks this test.
        Stage.BeginBuild();
        var sound = obj.AddBehaviour<SoundComponent>();
        typeof(SoundComponent).GetField("soundGroups", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(sound, new[] { new SoundGroupSettings("Sound", mute: true, volume: 0.7f, agentCount: 3) });
        Stage.EndBuild(obj);
        var group = sound.GetSoundGroup("Sound")!;
        Assert.True(group.Mute);
        Assert.Equal(0.7f, group.Volume);
        Assert.Equal(3, group.AgentCount);
    }
}
