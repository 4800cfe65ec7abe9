namespace Tornvale.Combat;

/// <summary>The three phases of a timed power-up: growing in, working, fading out.</summary>
public enum ChargePhase
{
    ChargingUp = 0,
    InWork = 1,
    ChargingDown = 2,
}
