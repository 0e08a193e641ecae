namespace Vorla.Framework.UI;

/// <summary>What an alert tells: a plain message, work in progress, success or failure.</summary>
public enum EAlertType
{
    None = 0,
    Progress = 1,
    Success = 2,
    Error = 3,
}
