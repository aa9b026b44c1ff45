/*
 * The C function Lua calls for every native function of the scripting binding.
 *
 * It calls the managed entry, which never raises a Lua error itself: a Lua error is a long jump, and
 * a long jump across .NET frames ends the process. A failing call returns -1 with the error message
 * on top of the stack instead, and this function raises it once the managed frame has returned, so the
 * jump crosses only C frames. No Lua header is needed: the managed side hands over lua_error from the
 * same Lua library at start-up.
 */

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

static lua_CFunction managed_entry;
static lua_CFunction raise_error;

__attribute__((visibility("default")))
void luaentry_init(lua_CFunction entry, lua_CFunction error)
{
    managed_entry = entry;
    raise_error = error;
}

__attribute__((visibility("default")))
int luaentry_call(lua_State *L)
{
    int results = managed_entry(L);
    return results >= 0 ? results : raise_error(L);
}
