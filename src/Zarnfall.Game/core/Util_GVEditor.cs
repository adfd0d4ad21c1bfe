using Zarnfall.Runtime.Objects;

namespace Zarnfall.Core;

/// <summary>Lets controls write a global value: select a key, then set or add an integer or float.</summary>
public sealed class Util_GVEditor : Behaviour
{
    public string GlobalValueName = "";

    /// <summary>Writes are also saved to the preferences store.</summary>
    public bool saveValueInMemory;

    public void Select_Value(string vName) => GlobalValueName = vName;

    public void Set_Int_To(int val)
    {
        if (GlobalValueName.Length > 0)
        {
            Util_GlobalValues.Set_Value(GlobalValueName, val, saveValueInMemory);
        }
    }

    public void Add_To_Int(int add)
    {
        if (GlobalValueName.Length > 0 && Util_GlobalValues.Get_Value(GlobalValueName) is int current)
        {
            Util_GlobalValues.Set_Value(GlobalValueName, current + add, saveValueInMemory);
        }
    }

    public void Set_Float_To(float val)
    {
        if (GlobalValueName.Length > 0)
        {
            Util_GlobalValues.Set_Value(GlobalValueName, val, saveValueInMemory);
        }
    }

    public void Add_To_Float(float add)
    {
        if (GlobalValueName.Length > 0 && Util_GlobalValues.Get_Value(GlobalValueName) is float current)
        {
            Util_GlobalValues.Set_Value(GlobalValueName, current + add, saveValueInMemory);
        }
    }
}
