/// <summary>A handler of <see cref="GameEvents.SkinChanged"/>: gets the name of the skin now in use.</summary>
public delegate void SkinChangedDelegate(string skinName);
