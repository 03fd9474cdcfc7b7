/// <summary>What the profile store asks of a points counter (the interface's InteractionPointsUI).</summary>
public interface IPointsCounter
{
    /// <summary>Shows the balance and the change; animates when the change is not 0.</summary>
    void SetCurrentPoints(int currentPoints, int addValue);

    /// <summary>Plays the refusal animation.</summary>
    void NotEnoughPoints();
}
