using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// A gate at a lane's wall that shuts for a while in a fixed rhythm: while shut the lane reads blocked there. The
/// obstacle map's number sets the rhythm; each lane is put out of step with the others, so one lane is open while another
/// is shut. Sealed when sending ends.
/// </summary>
public sealed class LaneGate
{
    public readonly LineMonitoring Lane;
    public readonly float Period, ShutFor, Phase;
    float _time;
    public bool Sealed { get; private set; }
    public bool Shut { get; private set; }

    public LaneGate(LineMonitoring lane, int map, int laneIndex)
    {
        Lane = lane;
        Period = 3f + Math.Abs(map) % 3;
        ShutFor = 1.2f;
        Phase = laneIndex * Period / 3f;
    }

    public void Update(float dt)
    {
        if (Sealed) return;
        _time += dt;
        bool shut = (_time + Phase) % Period < ShutFor;
        if (shut == Shut) return;
        Shut = shut;
        Lane.OnLane.RemoveAll(t => t.Tag == LineMonitoring.Blocked);
        if (shut) Lane.OnLane.Add((LineMonitoring.Blocked, Lane.TransformWall));
    }

    /// <summary>Sending is over: the gate opens for good.</summary>
    public void Seal()
    {
        Sealed = true;
        Shut = false;
        Lane.OnLane.RemoveAll(t => t.Tag == LineMonitoring.Blocked);
    }
}
