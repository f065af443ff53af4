using Quorlin.Engine;

/// <summary>Relays contacts with its object's trigger volume to whoever subscribed; with no subscriber a contact does nothing.</summary>
public class RadarTrigger : Component, ITriggerHandler
{
    public delegate void TriggerEnterHandler(Collider other);

    public event TriggerEnterHandler? triggerEnter;
    public event TriggerEnterHandler? triggerExit;

    public void OnTriggerEnter(Collider other) => triggerEnter?.Invoke(other);

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) => triggerExit?.Invoke(other);
}
