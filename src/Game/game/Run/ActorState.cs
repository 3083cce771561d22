/// <summary>What the actor is doing.</summary>
public enum ActorState
{
    Idle = 0,
    Ready = 1,
    Moving = 2,
    Turn = 3,
    Death = 4,
    Revive = 5,
    Bounce = 6,
    Finish = 7,
}
