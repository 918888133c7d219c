using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Physics2D;

namespace Skeinwork.LuaHost;

/// <summary>
/// Forwards the 3D and 2D contacts and trigger volumes of its object (or of its body's colliders) to its table,
/// one function per event; contacts and triggers each have a switch, and "Update" runs only when enabled.
/// </summary>
public sealed class LuaCollideListener : LuaListener, ICollisionHandler, ITriggerHandler, ICollisionHandler2D, ITriggerHandler2D
{
    public const string KindName = "LuaCollideListener";

    private bool m_bCallLuaCollision = true;
    private bool m_bCallLuaTrigger = true;
    private bool m_bCanUpdate;

    public bool CallLuaCollision => m_bCallLuaCollision;

    public bool CallLuaTrigger => m_bCallLuaTrigger;

    public bool CanUpdate => m_bCanUpdate;

    public void SetUpdateEnable(bool bUpdate) => m_bCanUpdate = bUpdate;

    public void SetCallLuaCollision(bool CallLuaCollision) => m_bCallLuaCollision = CallLuaCollision;

    public void SetCallLuaTrigger(bool CallLuaTrigger) => m_bCallLuaTrigger = CallLuaTrigger;

    protected override void OnUpdate()
    {
        if (m_bCanUpdate) CallLuaTableMethod<object?>("Update", null);
    }

    public void OnCollisionEnter(Collision collision) => Contact("OnCollisionEnter", collision);

    public void OnCollisionStay(Collision collision) => Contact("OnCollisionStay", collision);

    public void OnCollisionExit(Collision collision) => Contact("OnCollisionExit", collision);

    public void OnTriggerEnter(Collider other) => Trigger("OnTriggerEnter", other);

    public void OnTriggerStay(Collider other) => Trigger("OnTriggerStay", other);

    public void OnTriggerExit(Collider other) => Trigger("OnTriggerExit", other);

    public void OnCollisionEnter2D(Collision2D collision) => Contact("OnCollisionEnter2D", collision);

    public void OnCollisionStay2D(Collision2D collision) => Contact("OnCollisionStay2D", collision);

    public void OnCollisionExit2D(Collision2D collision) => Contact("OnCollisionExit2D", collision);

    public void OnTriggerEnter2D(Collider2D other) => Trigger("OnTriggerEnter2D", other);

    public void OnTriggerStay2D(Collider2D other) => Trigger("OnTriggerStay2D", other);

    public void OnTriggerExit2D(Collider2D other) => Trigger("OnTriggerExit2D", other);

    private void Contact<T>(string func, T record)
    {
        if (m_bCallLuaCollision) CallLuaTableMethod(func, record);
    }

    private void Trigger<T>(string func, T other)
    {
        if (m_bCallLuaTrigger) CallLuaTableMethod(func, other);
    }
}
