using Empinada.Engine.Core;

namespace Empinada.Engine.Animation;

/// <summary>A world's animation players and rigs, run once a frame after the frame steps and routines, before the late frame step.</summary>
/// <remarks>Rigs name their constrained bones first, then every player poses its skeleton, then every rig solves, each in the order it was enabled.</remarks>
internal sealed class AnimationRunner
{
    private readonly List<AnimationPlayer> _players = [];
    private readonly List<RigBuilder> _rigs = [];
    private bool _attached;

    public void Add(AnimationPlayer player, World world)
    {
        Attach(world);
        if (!_players.Contains(player))
            _players.Add(player);
    }

    public void Remove(AnimationPlayer player) => _players.Remove(player);

    public void Add(RigBuilder rig, World world)
    {
        Attach(world);
        if (!_rigs.Contains(rig))
            _rigs.Add(rig);
    }

    public void Remove(RigBuilder rig) => _rigs.Remove(rig);

    private void Attach(World world)
    {
        if (_attached)
            return;
        _attached = true;
        world.AddSystem(new AnimationSystem(this));
    }

    private void Run(World world)
    {
        float dt = world.Time.DeltaTime;
        for (int i = 0; i < _rigs.Count; i++)
        {
            try
            {
                _rigs[i].Prepare();
            }
            catch (Exception e)
            {
                world.Log.Error($"{_rigs[i]} failed preparing its rig: {e}");
            }
        }
        for (int i = 0; i < _players.Count; i++)
        {
            try
            {
                _players[i].Evaluate(dt);
            }
            catch (Exception e)
            {
                world.Log.Error($"{_players[i]} failed in animation: {e}");
            }
        }
        for (int i = 0; i < _rigs.Count; i++)
        {
            try
            {
                _rigs[i].Solve();
            }
            catch (Exception e)
            {
                world.Log.Error($"{_rigs[i]} failed solving its rig: {e}");
            }
        }
    }

    private sealed class AnimationSystem(AnimationRunner runner) : WorldSystem
    {
        // After other systems' work of the same phase, so targets are where they end up this frame.
        public override int Order => 100;

        protected override void BeforeLateFrame() => runner.Run(World);
    }
}
