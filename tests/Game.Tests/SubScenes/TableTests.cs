/*
 * Checks the table's two jobs: turning its light level into the fade's opacity and the top's
 * visibility, and giving the camera position for a numbered station.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.SubScenes;

public class TableTests
{
    /// <summary>
    /// The fade's opacity is 1 - alpha, and the top is hidden only in the case with no light at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1f, 0f, true)]
    public void TheLightLiftsTheBlackFadeAndShowsTheTableTop(float alpha, float fadeAlpha, bool tableShown)
    {
        using var host = new TestHost();
        var tableRoot = new SceneObject("Table");
        var top = new SceneObject("Top", tableRoot);
        var fade = new SceneObject("Fade").AddComponent<SpriteRenderer>();
        // An unusual tint and a starting opacity of 0.3 show that the table replaces the opacity
        // and leaves the colour alone.
        fade.color = new Color(0.1f, 0.05f, 0.02f, 0.3f);
        var table = tableRoot.AddComponent<Table>();
        table.tableObject = top;
        table.blackFade = fade;
        table.alpha = alpha;

        host.Step();

        Assert.Equal(new Color(0.1f, 0.05f, 0.02f, fadeAlpha), fade.color);
        Assert.Equal(tableShown, top.activeSelf);
    }

    /// <summary>
    /// The station number is the x itself, wherever the rig stands: station 4 with the rig at 3.5
    /// gives 4, not 7.5. The rig's height of 0.3 is left out too, and z follows the camera.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f, -1f, -10f)]
    [InlineData(4, 3.5f, 4f, -10f)]
    [InlineData(1, 0f, 1f, -7f)]
    public void CameraStationsAreWholeUnitsAlongTheTableAtTheCamerasDepth(int station, float rigX, float x, float z)
    {
        using var host = new TestHost();
        var (_, _, _) = GameRootTests.BuildCameraRig(new Vector3(rigX, 0.3f, 0), cameraZ: z);
        var table = new SceneObject("Table").AddComponent<Table>();

        Assert.Equal(new Vector3(x, 0, z), table.GetCameraTargetPos(station));
    }
}
