using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Cameras;

public class SeaTests
{
    [Fact]
    public void TheSeaIsALightGridWhoseMaterialCarriesTheTimeAndWhichStaysUnderTheView()
    {
        using var host = new HeadlessHost();
        var sea = Sea.Create();
        var renderer = sea.GetComponent<MeshRenderer>()!;
        Assert.InRange(renderer.mesh!.vertexCount, 1000, 3000);
        Assert.Equal(renderer.mesh.vertexCount, renderer.mesh.colors.Length);
        Assert.True(renderer.mesh.IsConsistent(out _));
        Assert.Equal(Sea.SKY_COLOR, RenderSettings.skyColor);
        Assert.True(RenderSettings.fog);

        var ship = new GameObject("Ship");
        ship.transform.position = new Vector3(33f, 0f, -17f);
        var cam = GameCamera.CreateLevelCamera(ship.transform);
        GameCamera.topviewTargetEnabled = false;
        cam.SetMode(EViewMode.FirstPerson);
        host.StepSeconds(1f);
        Assert.Equal(Time.time, renderer.material!.GetFloat("time"), 1e-4f);

        // Centred under what the camera looks at, on whole cells, at sea level.
        var p = sea.transform.position;
        Assert.Equal(0f, p.Y);
        Assert.Equal(0f, p.X % Sea.CELL_SIZE, 1e-4f);
        Assert.Equal(0f, p.Z % Sea.CELL_SIZE, 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(33f, -17f)) < 40f);
    }
}
