namespace Vorla.Framework.Managers;

/// <summary>Which web service a build talks to. The plain and the HTTPS member of a pair lead to the same address.</summary>
public enum EUrlType
{
    Development = 0,
    Production = 1,
    DevelopmentHTTPS = 2,
    ProductionHTTPS = 3,
}
