namespace Zarnfall.Platform;

/// <summary>The shop's upgrade panel, registered as a service by whatever holds it (the run-long shop).</summary>
public interface IUpgradePanel
{
    void UI_Show_Upgrade(bool state);
}
