/*
 * Credits a coin reward and then, if there is a coin pool, throws pooled pieces out from a point
 * under physics. The pieces of one burst live in a local list that the nested callback captures,
 * so overlapping bursts do not mix. When the callback runs 1.6 s later, it stops the physics and
 * passes each piece to the canvas mover, or back to the pool if there is no mover.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Physics;

namespace Hexloom;

/// <summary>
/// A burst of coins: the reward is credited at once and the coin pieces only show it, flying out and then to
/// the counter.
/// </summary>
public sealed class CoinsLoot
{
    private const float HandOverSeconds = 1.6f;

    private readonly World _world;

    public CoinsLoot(World world) => _world = world;

    public void SpawnCoins(Vector3 position, int reward, int coinsSpawned, float scale, float up, float force)
    {
        FXHandler.Instance?.ShowCoinsBlastFX(position);
        Sfx.Play(SoundEffect.CoinFly);

        var controller = GameStartup.Instance?.CoinsController;
        if (controller != null) controller.AddCoins(reward);
        else if (reward > 0) CoinsModel.Add(reward); // no counter in this scene, but the coins are still earned

        var pool = ObjectPoolsHandler.Instance?.CoinsPool;
        // The reward is already credited above, so leaving here costs only the visible pieces.
        if (pool == null || coinsSpawned <= 0) return;

        var pieces = new List<SceneObject>(coinsSpawned);
        var random = _world.Random;
        for (int i = 0; i < coinsSpawned; i++)
        {
            float x = RandomRange(random, -0.2f, 0.2f);
            float z = RandomRange(random, -0.2f, 0.2f);
            var piece = pool.GetObject(position + new Vector3(x, 0.12f, z), Quaternion.Identity);
            piece.Transform.LocalScale = new Vector3(scale);
            var body = piece.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
                // Direction from the burst point to the piece: an offset of (0.1, 0.12, 0) becomes
                // about (0.64, 0.77, 0), and with up 0.3 and force 1.5 the impulse is about (0.96,
                // 1.60, 0).
                var n = piece.Transform.Position - position;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
                body.AddForce(new Vector3(n.X, n.Y + up, n.Z) * force, ForceMode.Impulse);
            }
            pieces.Add(piece);
        }

        void HandOver()
        {
            var mover = SpaceToCanvasMover.Instance;
            foreach (var piece in pieces)
            {
                // A piece may have been destroyed or switched off during the wait. AddToPool does
                // not check for duplicates, so an inactive piece must not be queued again.
                if (piece.IsDestroyed || !piece.ActiveSelf) continue;
                // The flight moves them by hand from here on.
                if (piece.GetComponent<Rigidbody>() is { } body)
                {
                    body.IsKinematic = true;
                    body.UseGravity = false;
                }
                if (mover != null) mover.AddCoin(piece);
                else pool.AddToPool(piece);
            }
        }

        var timer = ExtendedBehavior.Instance;
        if (timer != null) timer.Wait(HandOverSeconds, HandOver);
        else _world.Routines.StartGlobal(Routine.DelayedCallRealtime(HandOver, HandOverSeconds));
    }

    private static float RandomRange(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
