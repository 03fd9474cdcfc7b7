/*
 * Reaches the selected object when Enter goes down, unless its input field is being edited.
 */
namespace Orbisvale.Engine.UI;

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
