using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Content;
using Dervalo.Game.Play;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Animation = Dervalo.Engine.Animation.Animation;

namespace Dervalo.Game.Tests;

public class MenuCharacterTests
{
    // The runner waiting at the maze's mouth is posed by the same clips as in a level: the clip
    // chooser plays "idle" in the menu, and the idle clip swings the shown skin's arms. With the
    // joystick chosen the chooser leaves the clips alone, as it does in a level.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_character_idles_through_the_clip_chooser(bool joystick)
    {
        var prefs = new MemoryPreferenceStore();
        if (joystick) prefs.SetString(PrefKeys.ControlsJoystick, PrefKeys.ControlsJoystickTag);
        var g = new GameHarness(prefs);
        var character = g.Object("Character");
        Assert.NotNull(character.GetComponent<animations>());
        var anim = character.GetComponent<Animation>()!;
        g.Driver.Seconds(0.3f);
        Assert.Equal(!joystick, anim.IsPlaying(CharacterPose.Idle));
        Assert.False(anim.IsPlaying(CharacterPose.Run));
        var arm = character.Transform.Find("Skin1")!.Find(CharacterModels.ArmLName)!;
        var before = arm.LocalRotation;
        g.Driver.Seconds(0.4f);
        Assert.Equal(!joystick, before != arm.LocalRotation);
        Assert.Equal(0, g.World.FaultCount);
    }
}
