namespace Zentrova.Engine;

/// <summary>An opened template bundle file.</summary>
public partial class AssetBundle : EngineObject
{
}
