/*
 * Checks the physics engine from the outside, through components, transforms, callbacks, queries
 * and the log. Each test builds its own PhysicsScene, so no world state passes from one to the
 * next. The usual path is to place objects, run a number of fixed steps of 0.02 s, and compare
 * poses or ContactProbe events with values worked out from the geometry. Step counts matter: they
 * must leave time for a fall and, where sleep is asserted, for settling. Tolerances allow for
 * solver error, while runs compared with each other must match exactly.
 */
using System.Numerics;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;

namespace Hexloom.Engine.Tests.Physics;

public class PhysicsTests
{
    [Fact]
    public void Dynamic_box_falls_and_rests_on_the_floor_and_writes_its_pose_back()
    {
        var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 3, 0));
        // The centre drops 2.5 m, which takes about 0.7 s or 36 steps; the rest of the 3 s lets
        // the box settle and fall asleep.
        s.Steps(150);
        Assert.False(box.IsAwake); // at rest it sleeps: drag must not keep it awake
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Transform.Position.X, -0.05f, 0.05f);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void Game_code_moving_a_dynamic_transform_teleports_the_body()
    {
        var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 0.5f, 0));
        s.Steps(30);
        // The body has already written poses to this transform for 30 steps. If the outside change
        // were not noticed, the next write-back would return the box to x = 0, so the centre of
        // mass is checked too.
        box.Transform.Position = new Vector3(5, 0.5f, 2);
        s.Steps(30);
        Assert.Equal(5f, box.Transform.Position.X, 1);
        Assert.Equal(2f, box.Transform.Position.Z, 1);
        Assert.Equal(5f, box.WorldCenterOfMass.X, 1);
    }

    [Fact]
    public void Trigger_raises_enter_and_exit_once_per_overlap_on_both_objects()
    {
        var s = new PhysicsScene();
        // The zone spans y 2.5 to 3.5. A box of half size 0.25 overlaps it while its centre is
        // between 3.75 and 2.25, and with no floor it then falls on and out.
        var zone = s.StaticBox("zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneProbe = zone.Owner.AddComponent<ContactProbe>();
        var box = s.Box("box", new Vector3(0, 6, 0), 0.5f);
        var boxProbe = box.Owner.AddComponent<ContactProbe>();
        s.Steps(100); // falls through the trigger, which does not stop it
        Assert.True(box.Transform.Position.Y < 0f);
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, boxProbe.Events);
        Assert.Equal(new[] { "TriggerEnter:box", "TriggerExit:box" }, zoneProbe.Events);
        Assert.Same(zone, boxProbe.TriggerEnters[0]);
    }

    [Fact]
    public void Trigger_sees_a_body_resting_inside_it_once_and_reports_exit_when_the_body_is_destroyed()
    {
        var s = new PhysicsScene();
        s.Floor();
        // The zone spans y 0 to 1 and the box comes to rest at 0.25, so it stays inside for the
        // whole run.
        var zone = s.StaticBox("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var zoneProbe = zone.Owner.AddComponent<ContactProbe>();
        var box = s.Box("box", new Vector3(0, 0.5f, 0), 0.5f);
        s.Steps(200);
        Assert.False(box.IsAwake); // asleep inside the trigger: still inside, no exit
        Assert.Equal(new[] { "TriggerEnter:box" }, zoneProbe.Events);
        s.World.Destroy(box.Owner);
        // The exit is expected from the steps after the destruction, and it must still be able to
        // name the destroyed object.
        s.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:box", "TriggerExit:box" }, zoneProbe.Events);
    }

    [Fact]
    public void Kinematic_body_holds_its_transform_and_falls_once_made_dynamic()
    {
        var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 4, 0), kinematic: true);
        s.Steps(25);
        Assert.Equal(4f, box.Transform.Position.Y, 4);
        box.IsKinematic = false;
        // Half a second of free fall is a little over 1.2 m, which takes the box from 4 to below
        // 3.
        s.Steps(25);
        Assert.True(box.Transform.Position.Y < 3f);
        // The box is moving at about 5 m/s here, so holding still also requires that its velocity
        // stops acting.
        box.IsKinematic = true;
        float held = box.Transform.Position.Y;
        s.Steps(10);
        Assert.Equal(held, box.Transform.Position.Y, 4);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Box("pusher", new Vector3(-3, 0.5f, 0), kinematic: true);
        var target = s.Box("target", new Vector3(0, 0.5f, 0));
        s.Steps(10);
        // Sixty moves of 0.05 m carry the pusher from -3 to 0, equal to 2.5 m/s. Unit boxes touch
        // when their centres are 1 apart, so contact starts near pusher x = -1 and the target
        // should end near 1 or beyond; 0.8 leaves slack.
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Steps(1);
        }
        // The pusher ends at x = 0; the target must have been shoved ahead of it.
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.True(target.Transform.Position.X > 0.8f, $"target at {target.Transform.Position}");
    }

    [Fact]
    public void Destroying_a_hinge_drops_what_it_held()
    {
        var s = new PhysicsScene();
        s.Floor();
        var chest = s.Box("chest", new Vector3(0, 5, 0), 0.5f);
        // ConnectedBody stays unset, so the hinge ties the chest to a fixed point in the world,
        // here y = 6.
        var hinge = chest.Owner.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 1, 0); // a point one metre above the chest holds it
        hinge.Axis = Vector3.UnitZ;
        s.Steps(50);
        Assert.True(hinge.IsConnected);
        Assert.InRange(chest.Transform.Position.Y, 4.8f, 5.2f);
        s.World.Destroy(hinge);
        // The fall from 5 to the resting height 0.25 takes about 1 s, half of these steps.
        s.Steps(100);
        Assert.InRange(chest.Transform.Position.Y, 0.15f, 0.35f);
    }

    [Fact]
    public void Hinge_to_another_body_keeps_them_together()
    {
        var s = new PhysicsScene();
        var anchorBody = s.Box("link", new Vector3(0, 5, 0), 0.3f, kinematic: true);
        var bar = s.Box("bar", new Vector3(0, 4, 0), 0.3f);
        var hinge = bar.Owner.AddComponent<HingeJoint>();
        hinge.ConnectedBody = anchorBody;
        // The anchor is local to the bar: 4 + 1 = 5, the centre of the kinematic link. The bar
        // therefore starts with the joint already satisfied, and only gravity could pull it out of
        // the range.
        hinge.Anchor = new Vector3(0, 1, 0);
        s.Steps(60);
        Assert.InRange(bar.Transform.Position.Y, 3.8f, 4.2f);
    }

    [Fact]
    public void Layer_masks_filter_ray_casts_and_overlaps()
    {
        // No step runs in this test, so the queries must see colliders as soon as they are
        // created.
        var s = new PhysicsScene();
        var near = s.StaticBox("near", new Vector3(0, 0, 2), Vector3.One, Layers.Cuttable);
        var far = s.StaticBox("far", new Vector3(0, 0, 5), Vector3.One, Layers.Enemy);
        var zone = s.StaticBox("zone", new Vector3(0, 0, 8), Vector3.One, Layers.Enemy, trigger: true);

        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Layers.Everything, out var hit));
        Assert.Same(near, hit.Collider);
        // The near box is centred at z = 2 with half size 0.5, so the ray meets its face at 1.5,
        // with the normal pointing back along the ray.
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // The direction has length 3, yet the distance is still expected in world units: 5 - 0.5 =
        // 4.5. An unnormalised ray would report 1.5. The mask also makes the ray ignore the nearer
        // box.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, 100f, Layers.Mask(Layers.Enemy), out hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        // The range of 4 ends before the far box's face at 4.5, and the near box is masked out.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, Layers.Mask(Layers.Enemy), out _));
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Layers.Mask(Layers.Ground), out _));

        var hits = new List<RaycastHit>();
        // Hits are compared as a sequence, so they must come ordered by distance along the ray.
        s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Layers.Everything, hits);
        Assert.Equal(new Collider[] { near, far, zone }, hits.Select(h => h.Collider));
        // The same list is passed again and must hold just the new hits, so the call has to clear
        // it first.
        s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Layers.Everything, hits, hitTriggers: false);
        Assert.Equal(new Collider[] { near, far }, hits.Select(h => h.Collider));

        var found = new List<Collider>();
        // The size argument is in half extents: 4 about z = 5 covers 1 to 9 and reaches all three
        // boxes. As full sizes it would span 3 to 7 and miss near and zone. The result is compared
        // as a set because order is not part of this check.
        s.Physics.OverlapBox(new Vector3(0, 0, 5), new Vector3(4, 1, 4), Quaternion.Identity, Layers.Everything, found);
        Assert.Equal(new HashSet<Collider> { near, far, zone }, found.ToHashSet());
        s.Physics.OverlapBox(new Vector3(0, 0, 5), new Vector3(4, 1, 4), Quaternion.Identity, Layers.Mask(Layers.Enemy), found, hitTriggers: false);
        Assert.Equal(new Collider[] { far }, found);
        // Bounding boxes overlap but the turned box does not touch "near": the exact test decides.
        s.Physics.OverlapBox(new Vector3(1.6f, 0, 0.4f), new Vector3(0.2f, 0.2f, 1.0f), MathUtil.Euler(0, 45, 0), Layers.Everything, found);
        // The list still held the far box from the previous query, so this also requires clearing
        // when nothing is found.
        Assert.Empty(found);
    }

    [Fact]
    public void Layer_matrix_lets_bodies_pass_through_and_disabled_colliders_take_no_part()
    {
        var s = new PhysicsScene();
        var floor = s.Floor(Layers.Ground);
        s.Physics.SetLayerCollision(Layers.Pieces, Layers.Ground, false);
        // Read with the layers swapped, since a pair's setting must be the same in either order.
        Assert.False(s.Physics.GetLayerCollision(Layers.Ground, Layers.Pieces));
        var piece = s.Box("piece", new Vector3(0, 1, 0), 0.5f, Layers.Pieces);
        var solid = s.Box("solid", new Vector3(3, 1, 0), 0.5f, Layers.Default);
        // In 1.2 s the piece falls about 7 m straight through the floor, while the box on the
        // default layer stops at half its size, 0.25.
        s.Steps(60);
        Assert.True(piece.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.2f, 0.3f);

        floor.Enabled = false;
        // The ray at (10, 10) lies within the floor's 40 by 40 extent but away from the boxes, so
        // the floor was the only thing it could have hit.
        Assert.False(s.Physics.Raycast(new Vector3(10, 5, 10), -Vector3.UnitY, 20f, Layers.Everything, out _));
        // The solid box was resting on the floor; it must start falling when that support is
        // disabled, even if it had gone to sleep.
        s.Steps(30);
        Assert.True(solid.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Changing_a_layer_or_the_matrix_at_run_time_takes_effect_for_touching_bodies()
    {
        var s = new PhysicsScene();
        s.Floor(Layers.Ground);
        var a = s.Box("a", new Vector3(0, 0.5f, 0), 1f, Layers.Default);
        var b = s.Box("b", new Vector3(3, 0.5f, 0), 1f, Layers.Enemy);
        s.Steps(30);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        // Two routes are tried on resting contacts: a moves to a layer that already ignores the
        // ground, while b keeps its layer and the matrix changes beneath it. Both must drop
        // contacts that exist, not just refuse new ones. Thirty steps then give a fall of nearly 2
        // m.
        s.Physics.SetLayerCollision(Layers.Ground, Layers.Pieces, false);
        a.Owner.Layer = Layers.Pieces;
        s.Physics.SetLayerCollision(Layers.Ground, Layers.Enemy, false);
        s.Steps(30);
        Assert.True(a.Transform.Position.Y < -0.5f, $"a at {a.Transform.Position}");
        Assert.True(b.Transform.Position.Y < -0.5f, $"b at {b.Transform.Position}");
    }

    [Fact]
    public void Contacts_name_the_other_collider_its_object_layer_point_normal_and_speed()
    {
        var s = new PhysicsScene();
        var floor = s.Floor(Layers.Ground);
        var floorProbe = floor.Owner.AddComponent<ContactProbe>();
        var other = s.Box("other", new Vector3(5, 0.5f, 0));
        var box = s.Box("box", new Vector3(0, 2, 0), 1f, Layers.Pieces);
        var boxProbe = box.Owner.AddComponent<ContactProbe>();
        s.Steps(100);

        // The box rests on the floor for many steps after landing, yet a lasting contact may raise
        // just one enter event.
        var c = Assert.Single(boxProbe.Enters);
        Assert.Same(floor, c.Collider);
        Assert.Same(box.GetComponent<BoxCollider>(), c.ThisCollider);
        Assert.Same(floor.Owner, c.Other);
        Assert.Equal(Layers.Ground, c.OtherLayer);
        Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        // The normal points from the other collider towards the receiver, so it is up for the box
        // and down for the floor below.
        Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal}");
        // Fell 1.5 m: about 5.4 m/s, the floor rising towards the box.
        Assert.InRange(c.RelativeVelocity.Y, 4.5f, 6f);

        // The floor also touches the second box, so its list is searched for each contact instead
        // of being expected to hold one.
        Assert.Contains(floorProbe.Enters, e => e.Collider == box.GetComponent<BoxCollider>() && e.Normal.Y < -0.99f && e.OtherLayer == Layers.Pieces);
        Assert.Contains(floorProbe.Enters, e => e.Other == other.Owner);
        Assert.All(floorProbe.Enters, e => Assert.Same(floor, e.ThisCollider));
    }

    [Theory]
    [InlineData(0.05f, 3f, 0f)]   // a small thin piece dropped from high up, as a cut chain link falls
    [InlineData(0.05f, 3f, 7f)]   // the same, tumbling
    [InlineData(0.3f, 4f, 3f)]
    [InlineData(1f, 2f, 0f)]
    public void An_impact_is_placed_where_the_falling_body_meets_the_floor(float size, float height, float spin)
    {
        var s = new PhysicsScene();
        s.Floor(Layers.Ground);
        var at = new Vector3(6f, height, -4f);
        var box = s.Box("box", at, size, Layers.Pieces);
        box.UseGravity = true;
        // The sideways speed moves the landing point away from the start. Over the 0.78 s fall
        // from 3 m the body drifts about 0.35 in x and 0.7 in z, well beyond the 0.15 allowed for
        // the smallest size, so a contact point taken from an old pose fails.
        box.Velocity = new Vector3(-0.45f, 0f, 0.9f);
        box.AngularVelocity = new Vector3(0.3f, -0.4f, 0.2f) * spin;
        var probe = box.Owner.AddComponent<ContactProbe>();
        // Stepping stops at the first contact so that the body's pose still belongs to that
        // impact. The limit of 200 steps ends the loop if no contact comes, and the next assertion
        // then fails.
        for (int i = 0; i < 200 && probe.Enters.Count == 0; i++) s.Steps(1);

        var c = Assert.Single(probe.Enters);
        var landed = new Vector2(box.Transform.Position.X, box.Transform.Position.Z);
        Assert.True(Vector2.Distance(new Vector2(c.Point.X, c.Point.Z), landed) < size + 0.1f, $"impact at {c.Point}, body at {box.Transform.Position}");
        Assert.InRange(c.Point.Y, -0.2f, size + 0.2f);
    }

    [Fact]
    public void Two_runs_of_the_same_scene_give_identical_positions_after_500_steps()
    {
        // Builds a whole new world on each call, so equal results cannot come from shared state.
        static Vector3[] Run()
        {
            var s = new PhysicsScene();
            s.Floor();
            var bodies = new List<Rigidbody>();
            // Pieces start in a 4 by 3 grid, each 0.35 higher than the last, so they collide as
            // they pile up. For i = 23 that is x = 0.45, y = 9.05, z = 0.6. The index also seeds
            // the rock, which makes the shapes the same in both runs.
            for (int i = 0; i < 24; i++)
                bodies.Add(s.Piece("p" + i, new Vector3((i % 4) * 0.3f - 0.45f, 1f + i * 0.35f, (i / 4 % 3) * 0.3f), PhysicsScene.Rock(i)));
            bodies[3].AddForce(new Vector3(2, 0, 1), ForceMode.Impulse);
            s.Steps(500);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        var a = Run();
        var b = Run();
        // Compared without tolerance: a difference in the order of contacts or solving would grow
        // over 500 steps and show up here.
        Assert.Equal(a, b);
        Assert.All(a, p => Assert.True(p.Y < 2f)); // the pile did fall
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_destroyed_inside_a_contact_callback_causes_no_error(bool immediate)
    {
        var s = new PhysicsScene();
        s.Floor();
        var a = s.Box("a", new Vector3(0, 1, 0), 0.5f);
        var b = s.Box("b", new Vector3(0.1f, 2, 0), 0.5f);
        var probe = a.Owner.AddComponent<ContactProbe>();
        // The handler removes both parties while the engine is still delivering the contact. The
        // other object is read after the probe's owner is gone, so the collision data must outlive
        // it. Lower box a reaches the floor first, so the floor itself can be what is destroyed.
        probe.OnEnter = (p, c) =>
        {
            if (immediate) { p.World.DestroyImmediate(p.Owner); p.World.DestroyImmediate(c.Other); }
            else { p.World.Destroy(p.Owner); p.World.Destroy(c.Other); }
        };
        s.Steps(120);
        Assert.True(a.Owner.IsDestroyed);
        Assert.Empty(s.Problems);
        // Each remaining object with a collider here owns one body, so the counts match only if
        // destruction removed the bodies too.
        int alive = s.World.Roots.Count(o => o.GetComponent<Collider>() != null);
        Assert.Equal(alive, s.Physics.BodyCount);
        // Further steps bring out errors from stale contacts that would surface only after the
        // callback.
        s.Steps(20);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void Instantiated_copies_of_a_template_get_bodies_of_their_own()
    {
        var s = new PhysicsScene();
        s.Floor();
        var template = s.World.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 0.25f;
        var a = s.World.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = s.World.Instantiate(template, new Vector3(2, 4, 0), Quaternion.Identity);
        // The floor and the two copies make three; the template itself must not put a body in the
        // world.
        Assert.Equal(3, s.Physics.BodyCount);
        s.Steps(150);
        Assert.InRange(a.Transform.Position.Y, 0.2f, 0.3f);
        Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Equal(2f, b.Transform.Position.X, 2);
        Assert.Equal(0.25f, a.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(new Vector3(0, 0, 0), template.Transform.Position); // the template itself never moves
    }

    [Fact]
    public void A_collider_added_before_its_rigidbody_belongs_to_that_body_once_in_every_copy()
    {
        var s = new PhysicsScene();
        var template = s.World.CreateTemplate("link");
        // The child is parented and both colliders are added before any rigidbody exists, so each
        // one has to be taken over by the body when it arrives, without being registered twice.
        var child = s.World.CreateObject("part", template.Transform);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        template.AddComponent<BoxCollider>().Size = new Vector3(0.5f); // both before the body
        template.AddComponent<Rigidbody>().IsKinematic = true;
        var a = s.World.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = s.World.Instantiate(template, new Vector3(3, 2, 0), Quaternion.Identity);
        // Four boxes in two copies make two bodies, not four.
        Assert.Equal(2, s.Physics.BodyCount);
        s.Steps(1);
        var found = new List<Collider>();
        // The mask ~0 has every bit set, so no layer is filtered. The query reaches 0.3 around the
        // first copy, and the second, 3 m away, stays outside.
        int n = s.Physics.OverlapBox(new Vector3(0, 2, 0), new Vector3(0.3f), Quaternion.Identity, ~0, found);
        Assert.Equal(2, n); // the object's box and its child's, each once
        Assert.All(found, c => Assert.Same(a.GetComponent<Rigidbody>(), c.AttachedRigidbody));
        // Reached through the second copy's own child, to prove the link points to that copy's
        // body and not to the template's or the first copy's.
        Assert.Same(b.GetComponent<Rigidbody>(), b.Transform.GetChild(0).Owner.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Collision_exit_follows_when_bodies_part()
    {
        var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 0.5f, 0));
        var probe = box.Owner.AddComponent<ContactProbe>();
        s.Steps(10);
        // VelocityChange ignores mass, so the box leaves at 6 m/s. After 0.4 s it is about 1.6 m
        // up and still in the air.
        box.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        s.Steps(20);
        Assert.Equal(new[] { "CollisionEnter:floor", "CollisionExit:floor" }, probe.Events.Take(2));
    }

    [Fact]
    public void Deactivated_object_leaves_the_world_and_comes_back()
    {
        var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 0.5f, 0));
        s.Steps(2);
        Assert.Equal(2, s.Physics.BodyCount);
        box.Owner.SetActive(false);
        // The body must be gone as soon as the object is deactivated, with no step in between.
        Assert.Equal(1, s.Physics.BodyCount);
        // The floor is on the ground layer, so with this mask the box is the only possible hit.
        Assert.False(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, Layers.Mask(Layers.Default), out _));
        box.Owner.SetActive(true);
        s.Steps(2);
        Assert.Equal(2, s.Physics.BodyCount);
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, Layers.Mask(Layers.Default), out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void Time_scale_zero_freezes_physics()
    {
        var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(0, 5, 0));
        // The box is already falling when time stops, so an exact match shows that its velocity no
        // longer moves it.
        s.Steps(5);
        var at = box.Transform.Position;
        s.World.Time.TimeScale = 0f;
        s.Steps(20);
        Assert.Equal(at, box.Transform.Position);
    }

    [Fact]
    public void Constraints_freeze_axes_until_released_and_gravity_can_be_switched_off()
    {
        var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(0, 5, 0));
        // Freezing Y has to cancel both gravity and the upward part of the push, while the free X
        // axis moves 1 m/s for 1 s.
        box.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        box.AddForce(new Vector3(1, 1, 0), ForceMode.VelocityChange);
        s.Steps(50);
        Assert.Equal(5f, box.Transform.Position.Y, 3);
        Assert.InRange(box.Transform.Position.X, 0.9f, 1.1f);
        box.Constraints = RigidbodyConstraints.None;
        // A free fall of 0.2 s covers about 0.2 m, enough to pass below 4.9.
        s.Steps(10);
        Assert.True(box.Transform.Position.Y < 4.9f);

        var floating = s.Box("float", new Vector3(5, 5, 0));
        floating.UseGravity = false;
        s.Steps(20);
        Assert.Equal(5f, floating.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]          // 2 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N × 0.02 s on 2 kg
    [InlineData(ForceMode.Acceleration, 100f, 2f)]   // 100 m/s² × 0.02 s
    public void Force_modes_change_velocity_as_named(ForceMode mode, float amount, float expectedSpeed)
    {
        var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(0, 5, 0));
        box.UseGravity = false;
        box.Mass = 2f;
        s.Steps(1);
        // The velocity is read with no step after the push, so each mode must act on it at once.
        // Mass divides Impulse and Force but not the other two; Force and Acceleration are
        // multiplied by the fixed step.
        box.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(expectedSpeed, box.Velocity.X, 3);
    }

    [Fact]
    public void Drag_slows_a_body_in_proportion_to_time()
    {
        var s = new PhysicsScene();
        var box = s.Box("box", Vector3.Zero);
        box.UseGravity = false;
        box.Drag = 1f;
        box.Velocity = new Vector3(10, 0, 0);
        s.Steps(50); // one second: 10 / (1.02^50) ≈ 3.7
        // The range also admits continuous decay, 10 / e ≈ 3.68.
        Assert.InRange(box.Velocity.X, 3.5f, 3.9f);
    }

    [Fact]
    public void Collider_on_a_child_belongs_to_the_parent_body()
    {
        var s = new PhysicsScene();
        s.Floor();
        var parent = s.World.CreateObject("cart");
        parent.Transform.Position = new Vector3(0, 3, 0);
        var rb = parent.AddComponent<Rigidbody>();
        var child = s.World.CreateObject("wheel", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // The body already exists without a collider of its own, so the child's box has to find it
        // by looking up the hierarchy.
        var col = child.AddComponent<BoxCollider>();
        col.Size = new Vector3(1, 0.2f, 1);
        s.Steps(100);
        Assert.Same(rb, col.AttachedRigidbody);
        Assert.Equal(2, s.Physics.BodyCount); // floor + cart, no separate body for the wheel
        // Resting on the child's box: its bottom (child y - 0.1) is on the floor.
        Assert.InRange(parent.Transform.Position.Y, 0.55f, 0.65f);
    }

    [Fact]
    public void Convex_mesh_off_its_origin_turns_about_its_centre_of_mass()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cube = new Mesh("cube");
        // The three low bits of i choose the corner: i = 5 is binary 101 and gives (3, 0, 1).
        for (int i = 0; i < 8; i++)
            cube.Positions.Add(new Vector3(2 + (i & 1), i >> 1 & 1, i >> 2 & 1)); // a unit cube from (2,0,0)
        var rb = s.Piece("cube", new Vector3(0, 3, 0), cube, 1f);
        // The cube's local centre (2.5, 0.5, 0.5) plus the object's position, available before any
        // step.
        Assert.Equal(new Vector3(2.5f, 3.5f, 0.5f), rb.WorldCenterOfMass);
        rb.AngularVelocity = new Vector3(0, 3, 0); // spin about the vertical
        s.Steps(150);
        var com = rb.WorldCenterOfMass;
        Assert.InRange(com.Y, 0.45f, 0.55f);
        // Turning about the object's origin instead would carry the centre around a circle of
        // radius about 2.5.
        Assert.InRange(com.X, 2.3f, 2.7f); // it spun in place instead of swinging around the object's origin
        // The transform holds the object's origin while the body turns about its centre, so the
        // written pose must undo that offset under rotation for the two to agree.
        var expected = rb.Transform.TransformPoint(new Vector3(2.5f, 0.5f, 0.5f));
        Assert.True(Vector3.Distance(expected, com) < 1e-3f);
    }

    [Fact]
    public void Bad_input_falls_back_with_a_log_line_and_never_throws()
    {
        var s = new PhysicsScene();
        s.Floor();
        var flat = new Mesh("flat");
        // All five points lie in the plane y = 0, so they enclose no volume to build a convex hull
        // from.
        flat.Positions.AddRange([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0.5f, 0, 0.5f)]);
        var piece = s.Piece("flat", new Vector3(0, 2, 0), flat);
        s.Steps(1);
        Assert.Contains(s.Log.Messages(LogLevel.Warning), m => m.Contains("[MeshCollider]") && m.Contains("'flat'"));

        var box = s.Box("box", new Vector3(3, 2, 0));
        // NaN fails every ordinary comparison, so a test for values at or below zero would not
        // catch it. Each of the three must log once, which gives the count below.
        foreach (var bad in new[] { 0f, -1f, float.NaN })
        {
            box.Mass = bad;
            Assert.Equal(PhysicsWorld.MinimumMass, box.Mass);
        }
        Assert.Equal(3, s.Log.Messages(LogLevel.Warning).Count(m => m.Contains("invalid mass")));

        box.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        box.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        s.Steps(5);
        Assert.True(MathUtil.IsFinite(box.Transform.Position));

        // A pose gone non-finite inside the solver: the body keeps its last good pose, said once.
        var last = box.Transform.Position;
        // Writing to the solver's body directly goes round the Rigidbody setter that handled the
        // infinite velocity above.
        box.Body!.Jitter.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        s.Steps(3);
        // The fault is repeated after a recovery, yet one warning is expected in all.
        box.Body!.Jitter.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        s.Steps(3);
        Assert.True(MathUtil.IsFinite(box.Transform.Position));
        Assert.True(Vector3.Distance(last, box.Transform.Position) < 0.5f);
        Assert.Single(s.Log.Messages(LogLevel.Warning), m => m.Contains("non-finite pose"));

        s.Steps(100);
        Assert.InRange(piece.Transform.Position.Y, -0.1f, 0.1f); // the flat piece rests as a thin box
    }
}
