using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>The two-way choice of the application form: the agent code (0) or the member code (1).</summary>
public sealed class RadioButton : Behaviour
{
    public const int AgentOption = 0;
    public const int MemberOption = 1;

    /// <summary>The last choice while the app runs; starts at the member-code option.</summary>
    public static int RadioIndex = MemberOption;

    public Toggle? agent;
    public Toggle? member;

    /// <summary>Heard after <see cref="RadioIndex"/> took another value.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        agent = gameObject.GetChild(0).GetComponent<Toggle>();
        member = gameObject.GetChild(1).GetComponent<Toggle>();
        // The choice kept from earlier in the run is the one shown, so the form never applies another.
        agent?.SetIsOnWithoutNotify(RadioIndex == AgentOption);
        member?.SetIsOnWithoutNotify(RadioIndex != AgentOption);
        agent?.onValueChanged.AddListener(OnAgentChanged);
        member?.onValueChanged.AddListener(OnMemberChanged);
    }

    private void OnAgentChanged(bool on)
    {
        if (!on) return;
        if (member != null) member.isOn = false;
        Choose(AgentOption);
    }

    private void OnMemberChanged(bool on)
    {
        if (!on) return;
        if (agent != null) agent.isOn = false;
        Choose(MemberOption);
    }

    private void Choose(int index)
    {
        if (RadioIndex == index) return;
        RadioIndex = index;
        Changed?.Invoke();
    }
}
