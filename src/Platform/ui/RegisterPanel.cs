namespace Vorla.Framework.UI;

public sealed class RegisterPanel : PanelBase
{
}
