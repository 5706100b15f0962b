/*
 * Checks the mini-map from its arithmetic up to the full map scene. IconOffset is tested alone
 * with viewport points, then a RideFixture turns the bike and compares icon positions with the
 * expected directions. Further tests cover the life of job icons, the layers and road positions in
 * the loaded map, and the colour of another rider in a two-peer room. The last one tests Minimap,
 * a separate class that scrolls a picture under the bike instead of using a camera.
 */
using System.Numerics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Content.Hud;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Bike;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Economy;

/// <summary>The mini-map: icons held inside its circle, the view turned with the bike, the job icons replaced, the other riders shown.</summary>
public sealed class MiniMapTests
{
    /// <summary>
    /// The rim of a mask 300 wide is 150 from its centre, so the limit of 138 below is the smaller
    /// one and decides in the theory's cases.
    /// </summary>
    private const float Mask = 300f;
    private const float Max = 138f;

    /// <summary>
    /// The offset is the viewport point less 0.5, times the mask size: (0.6, 0.55) gives 0.1 * 300
    /// = 30 and 0.05 * 300 = 15. For (40.5, 40.5) that would be 12000 on both axes, so the length
    /// is cut to 138 and each axis keeps 138 / √2 = 97.58.
    /// </summary>
    [Theory]
    // Inside: scaled to the mask, unchanged.
    [InlineData(0.6f, 0.55f, 30f, 15f)]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    // Exactly on the rim.
    [InlineData(0.96f, 0.5f, 138f, 0f)]
    [InlineData(0.5f, 0.04f, 0f, -138f)]
    // Far outside in each quadrant: pinned to the rim in that direction.
    [InlineData(40.5f, 40.5f, 97.58f, 97.58f)]
    [InlineData(-39.5f, 40.5f, -97.58f, 97.58f)]
    [InlineData(-39.5f, -39.5f, -97.58f, -97.58f)]
    [InlineData(40.5f, -39.5f, 97.58f, -97.58f)]
    [InlineData(0.5f, 9f, 0f, 138f)]
    public void AnIconStaysWithinTheRimOrTheLargestDistanceWhicheverIsSmaller(float vx, float vy, float x, float y)
    {
        var at = MiniMap.IconOffset(new Vector3(vx, vy, 10f), new Vector2(Mask, Mask), Max);
        Assert.Equal(x, at.X, 1);
        Assert.Equal(y, at.Y, 1);
        // Past the rim of the circle, the rim holds when the largest distance is greater.
        Assert.Equal(150f, MiniMap.IconOffset(new Vector3(-40f, 40f, 10f), new Vector2(Mask, Mask), 200f).Length(), 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void TheViewFollowsAndTurnsWithTheBikeSoWhatLiesAheadIsUpAndWhatLiesRightIsRight(float heading)
    {
        // The bike starts turned by the heading, and the targets below are placed along its own
        // axes, so the same icon positions are expected at every angle.
        using var f = new RideFixture(0, heading);
        var map = MiniMapHud.Build(f.World);
        var bike = f.Root.Transform;
        var ahead = f.World.CreateObject("Adiante", bike.Position + bike.Forward * 30f);
        var right = f.World.CreateObject("Direita", bike.Position + bike.Right * 30f);
        // Thousands of metres away, far beyond the view, so its icon can show only the direction.
        var farAheadLeft = f.World.CreateObject("Longe", bike.Position + (bike.Forward - bike.Right) * 5000f);
        var picture = MapBadges.Get(f.World, MapBadge.PickUp);
        var icons = new[] { ahead, right, farAheadLeft }.Select(t => map.CreateIcon(picture, t)!.GetComponent<UIRect>()!).ToArray();
        f.Step(0.3f);

        var cam = map.MiniMapCamera!.Transform.Position;
        Assert.Equal(bike.Position.X, cam.X, 3);
        Assert.Equal(bike.Position.Z, cam.Z, 3);
        // An icon is named after its target with "_Icon" added; the tests below find icons by the
        // same rule.
        var player = map.MaskIcons!.Transform.Find(f.Root.Name + "_Icon")!.SceneObject.GetComponent<UIRect>()!;
        Assert.InRange(player.AnchoredPosition.Length(), 0f, 0.5f);
        // The view is twice the orthographic size high, so 30 m is that share of the mask's
        // height. With a size of 50 and a mask 300 high, for example, it would be 30 / 100 * 300 =
        // 90.
        float metres = 30f / (2f * map.MiniMapCamera.OrthographicSize) * map.MaskIcons.Size.Y;
        AssertNear(new Vector2(0f, metres), icons[0].AnchoredPosition);
        AssertNear(new Vector2(metres, 0f), icons[1].AnchoredPosition);
        // Ahead and to the left is up and left on the map: a unit vector on that diagonal,
        // stretched to the largest distance.
        AssertNear(new Vector2(-1f, 1f) / MathF.Sqrt(2f) * map.MaxDistanceFromCenter, icons[2].AnchoredPosition);
    }

    [Fact]
    public void EachJobKeepsOneIconAndAnIconGoesWithItsTarget()
    {
        using var f = new RideFixture(0);
        var map = MiniMapHud.Build(f.World);
        var first = f.World.CreateObject("Pacote A", new Vector3(10f, 0f, 10f));
        var second = f.World.CreateObject("Pacote B", new Vector3(-10f, 0f, 10f));
        var drop = f.World.CreateObject("Entrega", new Vector3(0f, 0f, -10f));
        map.UpdateGetPackageIcon(first);
        // The second call must remove the icon of the first job, as there is one pick-up icon at a
        // time.
        map.UpdateGetPackageIcon(second);
        map.UpdateDeliveryIcon(drop);
        // Made directly through CreateIcon, so it does not replace the job's icon: the drop-off
        // has two icons, and both must stand at the same point.
        var twin = map.CreateIcon(MapBadges.Get(f.World, MapBadge.Delivery), drop)!;
        f.Step(0.2f);
        var names = map.MaskIcons!.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.DoesNotContain("Pacote A_Icon", names);
        Assert.Single(names, n => n == "Pacote B_Icon");
        Assert.Equal(2, names.Count(n => n == "Entrega_Icon"));
        Assert.Equal(map.deliveryIcon!.GetComponent<UIRect>()!.AnchoredPosition, twin.GetComponent<UIRect>()!.AnchoredPosition);

        f.World.Destroy(second);
        // The map needs a moment to notice that the target is gone, so two frames pass before the
        // icon is checked.
        f.Step(2 * GameStep.Frame);
        Assert.True(map.workIcon!.IsDestroyed);
    }

    [Fact]
    public void TheMapCameraDrawsOnlyTheTownsMeshesAndTheStationsAndJobsStandOnTheRoads()
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetInt(SettingsKeys.Mode, 9);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        peer.Step(1);
        var world = peer.World;
        var map = MiniMap.GetInstance(world)!;
        // A culling mask has one bit per layer, so equality with this single bit means the camera
        // draws that layer and no other.
        Assert.Equal(1 << MiniMapHud.MapLayer, map.MiniMapCamera!.CullingMask);
        Assert.NotNull(map.MiniMapCamera.TargetTexture);
        var town = world.Find("Cidade")!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(town);
        Assert.All(town, r => Assert.Equal(MiniMapHud.MapLayer, r.SceneObject.Layer));
        Assert.All(world.FindComponents<Collider>(), c => Assert.NotEqual(MiniMapHud.MapLayer, c.SceneObject.Layer));
        Assert.True(map.MaskIcons!.SceneObject.GetComponentInParent<Mask>()!.Round);

        var stations = world.FindAllWithTag(MotoGaso.StationTag);
        Assert.Equal(GasStationBuilder.Stations.Length, stations.Count);
        Assert.All(stations, s =>
        {
            Assert.Equal(AtivarBotaoAbastecer.StationName, s.Name);
            Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(s.GetComponent<AtivarBotaoAbastecer>());
            // Its side toward the road (local +Z) reaches into the lane.
            var near = s.Transform.TransformPoint(new Vector3(0f, 0f, s.GetComponent<BoxCollider>()!.Size.Z / 2f - 1f));
            Assert.True(OnRoad(near), $"{s.Transform.Position} reaches no road");
            // The map's entry points at the station's parent object, not at the trigger itself.
            Assert.Contains(map.Icones, i => i.Local == s.Transform.Parent!.SceneObject);
        });

        var places = DeliveryPlacesBuilder.PickUpPlaces.Concat(DeliveryPlacesBuilder.DeliveryPlaces).ToList();
        Assert.True(DeliveryPlacesBuilder.PickUpPlaces.Length >= 6 && DeliveryPlacesBuilder.DeliveryPlaces.Length >= 6);
        foreach (var p in places)
        {
            Assert.True(OnRoad(p), $"{p} is off the roads");
            // The spawn point's height is set to 0 so that only the distance on the ground counts.
            Assert.All(MapScene.SpawnPoints, s => Assert.True(Vector3.Distance(s.Position with { Y = 0f }, p) > 15f, $"{p} is near a spawn point"));
            Assert.All(places.Where(q => q != p), q => Assert.True(Vector3.Distance(p, q) > 15f, $"{p} is near {q}"));
        }
    }

    [Fact]
    public void AnotherRiderShowsInTheColourOfTheirPaint()
    {
        using var room = new LocalRoom(12, 13);
        room.Step(20);
        var host = room.Host.World;
        var map = MiniMap.GetInstance(host)!;
        // The host's world holds both bikes; the one it does not own is the client's.
        var copy = host.FindComponents<Empinada.Game.Bike.MotoController>().Single(m => m != Empinada.Game.Bike.MotoController.GetOwner(host));
        var icon = map.MaskIcons!.Transform.Find(copy.SceneObject.Name + "_Icon")!.SceneObject;
        // The paint is found by a part of the material's name, and the icon must have exactly that
        // colour.
        var paint = copy.GetComponentsInChildren<MeshRenderer>().First(r => r.SharedMaterial.Name.Contains(MiniMapRiders.PaintSuffix)).SharedMaterial.Color;
        Assert.Equal(paint, icon.GetComponent<Image>()!.Color);
        Assert.Equal(2, map.MaskIcons.Transform.Children.Count(c => c.SceneObject.Name.StartsWith(copy.SceneObject.Name, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheScrollingPictureMovesUnderTheBikeAndAFollowerTakesOnlyItsPosition()
    {
        using var f = new RideFixture(0, 30f, start: new Vector3(40f, 0f, -20f));
        var picture = UIFactory.Element(UIFactory.Canvas(f.World).Transform, "Mapa");
        // The reference points stand as 2 to 4 and 3 to 6, which agrees with the ratio of 0.5
        // expected on both axes.
        var scrolling = f.World.CreateObject("Mapa Simples").AddComponent(new Minimap
        {
            ReferencePoints = [new Vector3(2f, 3f, 0f), new Vector3(4f, 6f, 0f)],
            offset = new Vector2(10f, 5f),
            player = picture,
        });
        var follower = f.World.CreateObject("Seguidor").AddComponent(new GetOnlyPosition { parent = f.Root });
        f.Step(0.1f);
        var bike = f.Root.Transform.Position;
        Assert.Equal(new Vector2(0.5f, 0.5f), scrolling.ratio);
        Assert.Same(scrolling, Minimap.GetInstance(f.World));
        // The picture moves against the bike: at the start point (40, -20) this is 10 - 20 = -10
        // and 5 + 10 = 15.
        Assert.Equal(new Vector2(10f - bike.X * 0.5f, 5f - bike.Z * 0.5f), picture.AnchoredPosition);
        // An object is placed by its distance from the bike times the ratio: from (40, -20), the
        // point (50, -10) lands at (5, 5).
        Assert.Equal(new Vector2((50f - bike.X) * 0.5f, (-10f - bike.Z) * 0.5f), scrolling.SetObject(new Vector2(50f, -10f)));
        Assert.Equal(bike, follower.Transform.Position);
        // The bike starts turned by 30 degrees, so an identity rotation proves that the follower
        // did not take its turn.
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
    }

    /// <summary>
    /// The same lines serve both directions: each is a road along Z at X = l and another along X at
    /// Z = l. A point counts when it is less than half a width from the line and within the road's
    /// reach; a point exactly on the edge is off the road.
    /// </summary>
    private static bool OnRoad(Vector3 p) =>
        TownBuilder.RoadLines.Any(l => MathF.Abs(p.X - l) < TownBuilder.RoadHalfWidth && MathF.Abs(p.Z) < TownBuilder.RoadReach
            || MathF.Abs(p.Z - l) < TownBuilder.RoadHalfWidth && MathF.Abs(p.X) < TownBuilder.RoadReach);

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1.5f, $"expected {expected}, got {actual}");
}
