using Orbisvale.Scripts;

/// <summary>What the text character registry asks of the message input (InputQuorinText): its target,
/// the field _quorinTextNpc, to which typed messages go.</summary>
public interface IQuorinTextInput
{
    QuorinTextNpc? TargetNpc { get; set; }
}
