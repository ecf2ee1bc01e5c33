/*
 * Checks ray casts against plane, box and sphere colliders: which shape is hit, where, and what
 * leaves a shape out. Place puts a collider on an object of its own and returns it, so that a test
 * can size, turn or switch it off before casting. Expected points follow from the shapes'
 * world-space faces.
 */
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class RaycastTests : EngineTestBase
{
    private static readonly Ray Down = new(new Vector3(0, 10, 0), new Vector3(0, -1, 0));

    private static T Place<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void The_nearest_shape_is_hit_with_its_point_and_normal()
    {
        Place<PlaneCollider>("Ground", Vector3.Zero);
        var box = Place<BoxCollider>("Crate", new Vector3(0, 1, 0));
        box.Size = new Vector3(2, 2, 2);
        Place<SphereCollider>("Ball", new Vector3(0, 5, 0)).Radius = 1f;

        // The ray meets the ball at y = 6, the crate at 2 and the ground at 0, so the ball wins at
        // distance 4. The full name is needed because plain Physics would mean this namespace.
        var hit = Engine.Physics.Physics.Raycast(Down)!.Value;

        Assert.Equal("Ball", hit.Collider.Name);
        VectorAssert.Near(new Vector3(0, 6, 0), hit.Point);
        VectorAssert.Near(Vector3.Up, hit.Normal);
        Assert.Equal(4f, hit.Distance, 4);
    }

    /// <summary>
    /// The box is 2 x 3 = 6 long and ends up covering x from -0.5 to 0.5, y from 0 to 1 and z from
    /// -3 to 3. The ray at x = 2 would hit it unturned. A ray lying in the ground plane gets no hit
    /// from the plane and meets the box's lower edge; one that starts inside the box reports the
    /// face where it leaves.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3?> Shapes => new()
    {
        // A box turned 90 degrees about y and stretched: its long side now lies along z.
        { "turned box from the side", new Vector3(0, 0.5f, -10), Vector3.Forward, new Vector3(0, 0.5f, -3) },
        { "turned box missed beside it", new Vector3(2, 0.5f, -10), Vector3.Forward, null },
        { "ground from below", new Vector3(5, -3, 5), Vector3.Up, new Vector3(5, 0, 5) },
        { "ray along the ground", new Vector3(0, 0, -30), Vector3.Forward, new Vector3(0, 0, -3) },
        { "ray from inside the box", new Vector3(0, 0.5f, 0), Vector3.Forward, new Vector3(0, 0.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Rays_meet_turned_and_scaled_shapes_where_they_lie(string _, Vector3 origin, Vector3 direction, Vector3? expected)
    {
        Place<PlaneCollider>("Ground", Vector3.Zero);
        var box = Place<BoxCollider>("Wall", new Vector3(0, 0.5f, 0));
        box.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        box.Transform.LocalScale = new Vector3(3, 1, 1);
        box.Size = new Vector3(2, 1, 1);

        var hit = Engine.Physics.Physics.Raycast(new Ray(origin, direction));

        VectorAssert.Near(expected, hit?.Point);
    }

    [Fact]
    public void Layer_masks_distances_and_switched_off_colliders_leave_shapes_out()
    {
        Place<PlaneCollider>("Ground", Vector3.Zero, layer: 11);
        var crate = Place<BoxCollider>("Crate", new Vector3(0, 2, 0), layer: 3);

        Assert.Equal("Ground", Engine.Physics.Physics.Raycast(Down, layerMask: 1 << 11)?.Collider.Name);
        Assert.Equal("Crate", Engine.Physics.Physics.Raycast(Down)?.Collider.Name);
        // The ground lies 10 below the ray's origin, beyond the limit of 5.
        Assert.Null(Engine.Physics.Physics.Raycast(Down, maxDistance: 5f, layerMask: 1 << 11));
        crate.Enabled = false;
        Assert.Equal("Ground", Engine.Physics.Physics.Raycast(Down)?.Collider.Name);
        // Enabled again first, so that the next cast tests the inactive object alone.
        crate.Enabled = true;
        crate.SceneObject.SetActive(false);
        Assert.Equal("Ground", Engine.Physics.Physics.Raycast(Down)?.Collider.Name);
    }
}
