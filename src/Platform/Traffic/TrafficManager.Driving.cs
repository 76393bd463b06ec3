using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Physics;

namespace CityRush.Platform.Traffic;

public sealed partial class TrafficManager
{
    /// <summary>How far ahead a car looks for the car in front (metres).</summary>
    private const float LookAhead = 90f;
    /// <summary>Where a car waiting at a stop line keeps its front, short of the line.</summary>
    private const float StopLineClearance = LaneGraph.WaitingClearance;
    /// <summary>The least a car stays behind an obstacle, bumper to obstacle.</summary>
    public const float ObstacleClearance = 2.2f;

    private void Drive(float dt)
    {
        var middle = CentrePosition;
        MarkBusesComing();
        for (int i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            if (car.State != TrafficCarState.Driving) continue;
            var lane = lanes![car.LaneId];
            if (CheckHeld(car)) continue;
            bool near = FlatDistance(car.Transform.Position, middle) < obstacleRadius;
            if (near && !lane.IsConnector && (car.PoolIndex + _stepCount) % 3 == 0) LookForObstacle(car, lane);
            else if (!near) car.ObstacleGap = float.PositiveInfinity;
            Advance(car, dt);
        }
        for (int i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            if (car.State != TrafficCarState.Driving || car.HeldByOthers) continue;
            UpdateNear(car);
            Pose(car, out var position, out var rotation);
            var body = car.Body;
            if (body != null && body.IsInPhysics && body.IsKinematic)
            {
                if (SkipsThisStep(car)) continue;
                body.MovePosition(position); body.MoveRotation(rotation);
            }
            else if (body != null && body.IsInPhysics) DrivePhysical(car, body, position, rotation, dt);
            else car.Transform.SetPositionAndRotation(position, rotation);
            car.LastPosition = position;
        }
    }

    private void Advance(TrafficCar car, float dt)
    {
        var lane = lanes![car.LaneId];
        var p = car.isBus ? FollowingModel.Bus : FollowingModel.Car;
        float v = car.Speed, half = car.length * 0.5f;

        if (!lane.IsConnector && car.NextLaneId < 0) ChooseNext(car, lane);
        if (!lane.IsConnector && car.Admitted) KeepOrRevoke(car, lane);
        if (!lane.IsConnector && !car.Admitted) TryAdmit(car, lane);

        // the speed the road allows here, easing down for a slower turn ahead
        float limit = lane.SpeedLimit;
        float toEnd = lane.Length - car.Distance;
        int next = lane.IsConnector ? lane.ToLane : car.NextLaneId;
        if (next >= 0)
        {
            float nextLimit = lanes[next].SpeedLimit;
            if (nextLimit < limit) limit = MathF.Min(limit, MathF.Sqrt(nextLimit * nextLimit + 2f * p.ComfortableBraking * MathF.Max(0f, toEnd - half)));
        }

        float accel = FollowingModel.FreeRoad(p, v, limit);
        // too fast for what is coming (a slower turn): brake down to it in time
        if (v > limit) accel = MathF.Min(accel, -MathF.Max(p.ComfortableBraking, (v - limit) / dt));
        float hardLimit = float.PositiveInfinity;    // the furthest the centre may go this step

        // the car ahead along the path
        if (FindLeader(car, out var leader, out float gap))
        {
            MinimumGapSeen = MathF.Min(MinimumGapSeen, gap);
            accel = MathF.Min(accel, FollowingModel.Following(p, v, limit, gap, v - leader!.Speed));
            hardLimit = MathF.Min(hardLimit, car.Distance + MathF.Max(0f, gap - 0.5f));
        }
        // the stop line while the junction ahead is not ours
        if (!lane.IsConnector && !car.Admitted)
        {
            float toLine = toEnd - half - StopLineClearance;
            // short of the line where a turning bus needs the room, if it can still stop there
            float keep = _keepShort[lane.Id] ? lane.StopShortFor(car.isBus) : 0f;
            if (keep > 0f && v * v / (2f * 6f) <= toLine - keep + 0.3f) toLine -= keep;
            accel = MathF.Min(accel, FollowingModel.Following(p, v, limit, toLine + p.MinimumGap, v));
            hardLimit = MathF.Min(hardLimit, car.Distance + MathF.Max(0f, toLine));
        }
        // something in the lane
        if (float.IsFinite(car.ObstacleGap))
        {
            float room = car.ObstacleGap - ObstacleClearance;
            accel = MathF.Min(accel, FollowingModel.Following(p, v, limit, room + p.MinimumGap, v));
            hardLimit = MathF.Min(hardLimit, car.Distance + MathF.Max(0f, room));
        }

        accel = Math.Clamp(accel, -FollowingModel.EmergencyBraking, p.Acceleration);
        float newSpeed = Math.Clamp(v + accel * dt, 0f, lane.SpeedLimit);
        float s = car.Distance + newSpeed * dt;
        if (s > hardLimit) { s = MathF.Max(car.Distance, hardLimit); newSpeed = MathF.Min(newSpeed, (s - car.Distance) / dt); }
        // a front crossing the stop line on red is a red-light violation
        if (!lane.IsConnector && car.Distance + half < lane.Length - 0.05f && s + half >= lane.Length - 0.05f
            && Signals!.StateFor(lane) == SignalState.Red) RedLightViolations++;
        car.PlanAcceleration = (newSpeed - v) / dt;
        car.Speed = newSpeed;
        car.StoppedSeconds = newSpeed < 0.1f ? car.StoppedSeconds + dt : 0f;
        Move(car, s);
    }

    /// <summary>Moves the car to distance <paramref name="s"/>, on into the next lanes past this one's end.</summary>
    private void Move(TrafficCar car, float s)
    {
        var lane = lanes![car.LaneId];
        while (s > lane.Length)
        {
            if (!lane.IsConnector)
            {
                if (!car.Admitted || car.NextLaneId < 0) { s = lane.Length; break; }
                s -= lane.Length;
                int connector = car.NextLaneId;
                car.NextLaneId = -1;
                car.Admitted = false;
                EnterLane(car, connector, s);
            }
            else
            {
                // a long vehicle's wide turn joins its lane some metres in
                s += lane.ToDistance - lane.Length;
                ReleaseReservation(car);
                EnterLane(car, lane.ToLane, s);
            }
            lane = lanes[car.LaneId];
        }
        car.Distance = s;
        // the junction path stays held until the car's rear is clear of the junction
        if (car.HeldConnector >= 0 && !lane.IsConnector && lane.Id != lanes[car.HeldConnector].FromLane && s > car.length * 0.5f + 0.5f)
            ReleaseHold(car);
    }

    /// <summary>The room a car keeps at the start of the lane it turns into: its length and a
    /// margin, from where its path joins the lane.</summary>
    private static float ReservedLength(TrafficCar car, Lane connector) => car.length + 3f + connector.ToDistance;

    private void EnterLane(TrafficCar car, int laneId, float s)
    {
        LeaveLane(car);
        car.PreviousLaneId = car.LaneId;
        car.LaneId = laneId;
        car.Distance = s;
        _onLane[laneId].Add(car);
    }

    private void LeaveLane(TrafficCar car)
    {
        if (car.LaneId >= 0 && car.LaneId < _onLane.Length) _onLane[car.LaneId].Remove(car);
    }

    /// <summary>Gives back the room a car held on the lane it is turning into.</summary>
    private void ReleaseReservation(TrafficCar car)
    {
        if (car.ReservedLane < 0) return;
        _reserved[car.ReservedLane] = MathF.Max(0f, _reserved[car.ReservedLane] - car.ReservedRoom);
        car.ReservedLane = -1;
        car.ReservedRoom = 0f;
    }

    /// <summary>Gives back everything a car holds in junctions (it left the traffic or the road).</summary>
    private void ReleaseAll(TrafficCar car)
    {
        LeaveLane(car);
        ReleaseHold(car);
        ReleaseReservation(car);
        car.Admitted = false;
    }

    private void ReleaseHold(TrafficCar car)
    {
        if (car.HeldConnector < 0) return;
        _holders[car.HeldConnector] = Math.Max(0, _holders[car.HeldConnector] - 1);
        int j = lanes![car.HeldConnector].Junction;
        _junctionHolds[j] = Math.Max(0, _junctionHolds[j] - 1);
        if (car.isBus) _junctionBusHolds[j] = Math.Max(0, _junctionBusHolds[j] - 1);
        car.HeldConnector = -1;
    }

    // ================= routes and junctions =================

    private void ChooseNext(TrafficCar car, Lane lane)
    {
        var options = lane.Next;
        if (options.Length == 0) return;
        // mostly straight on, sometimes a turn
        int pick = -1;
        double roll = _random.NextDouble();
        if (roll < 0.55)
            for (int i = 0; i < options.Length; i++) if (lanes![options[i]].Turn == TurnKind.Straight) { pick = options[i]; break; }
        if (pick < 0) pick = options[_random.Next(options.Length)];
        // a bus keeps to the ways it can take on its wheels (straight on, or a turn laid out for it)
        if (car.isBus && !BusCanTake(lanes![pick]))
        {
            int start = _random.Next(options.Length);
            for (int i = 0; i < options.Length; i++)
                if (BusCanTake(lanes[options[(start + i) % options.Length]])) { pick = options[(start + i) % options.Length]; break; }
        }
        // a bus takes the wider path of its turn, one it can follow on its wheels
        if (car.isBus && lanes![pick].LongVehiclePath >= 0) pick = lanes[pick].LongVehiclePath;
        car.NextLaneId = pick;
    }

    /// <summary>How near its stop line a bus on a wide turn makes the other lanes keep room for it.</summary>
    private const float BusComingDistance = 60f;

    private void MarkBusesComing()
    {
        Array.Clear(_keepShort);
        for (int i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            if (!car.isBus || car.State != TrafficCarState.Driving) continue;
            var lane = lanes![car.LaneId];
            Lane? wide = null;
            if (lane.IsConnector) { if (lane.CarPath >= 0) wide = lane; }
            else if (car.NextLaneId >= 0 && lanes[car.NextLaneId].CarPath >= 0 && lane.Length - car.Distance < BusComingDistance)
                wide = lanes[car.NextLaneId];
            if (wide != null) foreach (int swept in wide.Swept) _keepShort[swept] = true;
        }
    }

    /// <summary>Whether the first car of every lane a bus's wide turn sweeps waits clear of it.</summary>
    private bool SweepClear(Lane connector)
    {
        foreach (int id in connector.Swept)
        {
            var lane = lanes![id];
            foreach (var other in _onLane[id])
                if (!other.Admitted && other.Distance + other.length * 0.5f > lane.Length - StopLineClearance - lane.StopShortFor(other.isBus) + 0.3f)
                    return false;
        }
        return true;
    }

    private bool BusCanTake(Lane connector) => connector.LongVehicleMayTake(lanes!);

    /// <summary>
    /// Lets a car into the junction ahead when it is close enough and: its light lets it go and it
    /// can clear the line before red; no car holds a path across the junction that crosses, merges
    /// with or splits from its own; no car with the right of way is about to take such a path; and
    /// the lane it turns into has room for it, so it never stops inside the junction.
    /// </summary>
    private void TryAdmit(TrafficCar car, Lane lane)
    {
        if (car.NextLaneId < 0) return;
        var p = car.isBus ? FollowingModel.Bus : FollowingModel.Car;
        float v = car.Speed;
        float toLine = lane.Length - car.Distance - car.length * 0.5f;
        // as soon as the stop line starts to slow it down, so a clear junction costs it no speed
        float decide = MathF.Max(10f, v * v / (2f * p.ComfortableBraking) + v * p.TimeGap + 10f);
        if (toLine > decide) return;
        // only the first car of the lane decides; the ones behind follow it
        foreach (var other in _onLane[lane.Id])
            if (other != car && other.Distance > car.Distance && !other.Admitted) return;

        var signals = Signals!;
        var state = signals.StateFor(lane);
        if (state == SignalState.Red) return;
        float untilRed = signals.SecondsUntilRed(lane.Junction, lane.SignalGroup);
        if (float.IsFinite(untilRed))
        {
            // time for its front to cross: at its speed, or pulling away from a stand
            float cross = v > 2f ? (toLine + 0.5f) / v : MathF.Sqrt(2f * (toLine + 0.5f) / p.Acceleration);
            if (cross > untilRed - 0.3f) return;
            if (state == SignalState.Amber && toLine > v * v / (2f * 4f) && v > 1f) return; // it can stop: it stops
        }

        var connector = lanes![car.NextLaneId];
        foreach (int c in connector.Conflicts) if (_holders[c] > 0) return;
        // a bus sweeps more than its path as it turns: it crosses a junction alone
        int j = lane.Junction;
        if (car.isBus ? _junctionHolds[j] > 0 : _junctionBusHolds[j] > 0) return;
        if (!GiveWayClear(car, lane, connector)) return;
        if (car.isBus && !SweepClear(connector)) return;

        var target = lanes[connector.ToLane];
        float room = target.Length;
        foreach (var other in _onLane[target.Id]) room = MathF.Min(room, other.Distance - other.length * 0.5f);
        room -= _reserved[target.Id];
        float need = ReservedLength(car, connector);
        if (room < need + 2f) return;

        car.Admitted = true;
        ReleaseHold(car);
        ReleaseReservation(car);
        car.HeldConnector = connector.Id;
        _holders[connector.Id]++;
        _junctionHolds[j]++;
        if (car.isBus) _junctionBusHolds[j]++;
        car.ReservedLane = target.Id;
        car.ReservedRoom = need;
        _reserved[target.Id] += need;
    }

    /// <summary>An admitted car that will not clear the line before red (it slowed behind a car
    /// or for its turn) stops if it still can, giving back its way across.</summary>
    private void KeepOrRevoke(TrafficCar car, Lane lane)
    {
        var signals = Signals!;
        if (signals.StateFor(lane) == SignalState.Green && signals.SecondsUntilRed(lane.Junction, lane.SignalGroup) > 4f) return;
        float v = car.Speed;
        float toLine = lane.Length - car.Distance - car.length * 0.5f - StopLineClearance;
        float untilRed = signals.SecondsUntilRed(lane.Junction, lane.SignalGroup);
        if ((toLine + StopLineClearance + 0.5f) / MathF.Max(v, 0.5f) < untilRed - 0.2f) return;   // it clears in time
        if (toLine < v * v / (2f * 6f) + 0.3f) return;   // too close to stop: it goes
        ReleaseHold(car);
        ReleaseReservation(car);
        car.Admitted = false;
    }

    private bool GiveWayClear(TrafficCar car, Lane lane, Lane connector)
    {
        var junction = lanes!.Junctions[lane.Junction];
        foreach (int incoming in junction.Incoming)
        {
            if (incoming == lane.Id) continue;
            // the first car waiting or arriving on that lane
            TrafficCar? first = null;
            foreach (var other in _onLane[incoming])
                if (!other.Admitted && (first == null || other.Distance > first.Distance)) first = other;
            if (first == null || first.NextLaneId < 0 || first.Speed < 1f) continue;
            var theirLane = lanes[incoming];
            if (theirLane.Length - first.Distance - first.length * 0.5f > 30f) continue;
            if (Signals!.StateFor(theirLane) != SignalState.Green) continue;
            var theirs = lanes[first.NextLaneId];
            if ((int)theirs.Turn >= (int)connector.Turn) continue;
            // a bus's wide turn is known to the others' lists by the car's path it stands in for
            int theirsId = theirs.CarPath >= 0 ? theirs.CarPath : theirs.Id;
            if (Array.IndexOf(connector.Conflicts, theirsId) >= 0) return false;
        }
        return true;
    }

    /// <summary>Bumper-to-bumper distance to the next car ahead on the car's path (infinity for none).</summary>
    public float GapAhead(TrafficCar car) =>
        car.State == TrafficCarState.Driving && lanes != null && FindLeader(car, out _, out float gap) ? gap : float.PositiveInfinity;

    /// <summary>The nearest driving car ahead along the car's path and the bumper-to-bumper gap to it.</summary>
    private bool FindLeader(TrafficCar car, out TrafficCar? leader, out float gap)
    {
        leader = null;
        gap = float.PositiveInfinity;
        int laneId = car.LaneId;
        float offset = -car.Distance;   // distance from the car's centre to the start of the lane searched
        float half = car.length * 0.5f;
        for (int depth = 0; depth < 3 && laneId >= 0; depth++)
        {
            var lane = lanes![laneId];
            TrafficCar? best = null;
            float bestAt = float.PositiveInfinity;
            foreach (var other in _onLane[laneId])
            {
                if (other == car) continue;
                float at = offset + other.Distance;
                if (at <= 0f && depth == 0) continue;      // behind us on our own lane
                if (at < bestAt) { bestAt = at; best = other; }
            }
            if (best != null)
            {
                leader = best;
                gap = bestAt - half - best.length * 0.5f;
                return true;
            }
            offset += lane.Length - (lane.IsConnector ? lane.ToDistance : 0f);
            if (offset > LookAhead) break;
            laneId = lane.IsConnector ? lane.ToLane : car.NextLaneId;
            if (depth > 0 && !lane.IsConnector) break;    // beyond the next junction is not ours yet
        }
        return false;
    }

    private readonly PhysicsHit[] _hitBuffer = new PhysicsHit[1];

    private void LookForObstacle(TrafficCar car, Lane lane)
    {
        var physics = PhysicsWorld.Of(World);
        var forward = car.Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        float reach = MathF.Min(car.Speed * 2.5f + 10f, lane.Length - car.Distance + 8f);
        var front = car.Transform.Position + forward * (car.length * 0.5f);
        var half = new Vector3(MathF.Max(0.4f, car.width * 0.5f - 0.25f), 0.55f, 0.4f);
        var start = front + forward * (half.Z + 0.15f) + new Vector3(0f, 1.05f - car.rideHeight, 0f);
        var rotation = car.Transform.Rotation;
        car.ObstacleGap = float.PositiveInfinity;
        if (!(reach > 0.5f)) return;
        if (physics.BoxCast(start, half, forward, out var hit, rotation, reach, obstacleLayers, TriggerPolicy.Ignore))
        {
            var other = hit.Collider?.AttachedBody?.Object ?? hit.Collider?.Object;
            if (other == null) return;
            var otherCar = other.GetComponent<TrafficCar>();
            if (otherCar != null && otherCar.State == TrafficCarState.Driving) return;   // traffic keeps its gap by the lanes
            car.ObstacleGap = 0.15f + hit.Distance;
        }
    }

    // ================= pose =================

    /// <summary>The car's pose on its path: both axles on the path and the body between them, so
    /// in a turn its rear runs inside the curve and its nose does not swing across the next lane,
    /// as a long bus turns.</summary>
    private void Pose(TrafficCar car, out Vector3 position, out Quaternion rotation)
    {
        var lane = lanes![car.LaneId];
        if (car.isBus)
        {
            // a bus's middle keeps to its path, facing as its turn was planned for its wheels
            position = PathPoint(car, car.Distance);
            position.Y += car.rideHeight;
            rotation = MathHelpers.LookRotation(PathHeading(car, car.Distance), Vector3.UnitY);
            return;
        }
        float axle = car.length * 0.27f;
        var ahead = PathPoint(car, car.Distance + axle);
        var behind = PathPoint(car, car.Distance - axle);
        position = (ahead + behind) * 0.5f;
        position.Y += car.rideHeight;
        var heading = ahead - behind;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-6f) { lane.PointAt(car.Distance, out heading); heading.Y = 0f; }
        if (heading.LengthSquared() < 1e-6f) heading = Vector3.UnitZ;
        rotation = MathHelpers.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
    }

    private Vector3 PathPoint(TrafficCar car, float s)
    {
        var lane = lanes![car.LaneId];
        if (s > lane.Length)
        {
            int next = lane.IsConnector ? lane.ToLane : car.NextLaneId;
            if (next >= 0) return lanes[next].PointAt(s - lane.Length + lane.ToDistance);
            var end = lane.PointAt(lane.Length, out var d);
            return end + d * (s - lane.Length);
        }
        if (s < Entry(car, lane, out var prev))
        {
            if (prev != null) return prev.PointAt(prev.Length + s - prev.ToDistance);
            var start = lane.PointAt(0f, out var d);
            return start + d * s;
        }
        return lane.PointAt(s);
    }

    /// <summary>Which way the car's body faces with its middle at <paramref name="s"/> on its path.</summary>
    private Vector3 PathHeading(TrafficCar car, float s)
    {
        var lane = lanes![car.LaneId];
        if (s > lane.Length)
        {
            int next = lane.IsConnector ? lane.ToLane : car.NextLaneId;
            return next >= 0 ? lanes[next].HeadingAt(s - lane.Length + lane.ToDistance) : lane.HeadingAt(lane.Length);
        }
        if (s < Entry(car, lane, out var prev)) return prev != null ? prev.HeadingAt(prev.Length + s - prev.ToDistance) : lane.HeadingAt(0f);
        return lane.HeadingAt(s);
    }

    /// <summary>Where the car came onto its lane (its path from the lane before joins it there), and
    /// that lane when it really led here.</summary>
    private float Entry(TrafficCar car, Lane lane, out Lane? previous)
    {
        previous = null;
        if (car.PreviousLaneId < 0) return 0f;
        var prev = lanes![car.PreviousLaneId];
        if (prev.ToLane != lane.Id && Array.IndexOf(prev.Next, lane.Id) < 0) return 0f;
        previous = prev;
        return prev.IsConnector ? prev.ToDistance : 0f;
    }
}
