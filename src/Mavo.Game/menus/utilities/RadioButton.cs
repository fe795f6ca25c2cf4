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

    protected override void Awake()
    {
        agent = gameObject.GetChild(0).GetComponent<Toggle>();
        member = gameObject.GetChild(1).GetComponent<Toggle>();
        agent?.onValueChanged.AddListener(OnAgentChanged);
        member?.onValueChanged.AddListener(OnMemberChanged);
    }

    private void OnAgentChanged(bool on)
    {
        if (!on) return;
        if (member != null) member.isOn = false;
        RadioIndex = AgentOption;
    }

    private void OnMemberChanged(bool on)
    {
        if (!on) return;
        if (agent != null) agent.isOn = false;
        RadioIndex = MemberOption;
    }
}
