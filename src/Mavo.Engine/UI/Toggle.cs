/*
 * Holds an on/off state, mirrors it in a check graphic and keeps it exclusive within an optional
 * group. Clicks and code both go through Set, which stores the state before telling the group, so
 * the others are switched off before this toggle's own event is raised.
 */
namespace Mavo.Engine;

/// <summary>An on/off switch; with a group, at most one of the group is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on (the check mark).</summary>
    public Graphic? graphic;

    public EngineEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Silences only this toggle's event; group members switched off as a result still raise
    /// theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (graphic != null) graphic.enabled = value;
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // A click cannot turn off the group's active toggle unless allowSwitchOff is set; code can
        // still do so through isOn.
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }

    protected override void Awake()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _group?.Register(this);
    }
}
