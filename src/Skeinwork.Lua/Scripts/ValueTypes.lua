-- Vector2, Vector3, Vector4, Quaternion and Color as plain tables with x,y,z,w / r,g,b,a fields.
local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local function statics(T, consts)
  setmetatable(T, {
    __call = function(_, ...) return T.New(...) end,
    __index = function(_, k) local c = consts[k] if c then return c() end end,
  })
end

-- Vector2
local Vector2 = {}
Vector2.__index = Vector2
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
local V2 = Vector2.New
function Vector2.__add(a, b) return V2(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return V2(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then return V2(a * b.x, a * b.y) end
  if type(b) == "number" then return V2(a.x * b, a.y * b) end
  return V2(a.x * b.x, a.y * b.y)
end
function Vector2.__div(a, d) return V2(a.x / d, a.y / d) end
function Vector2.__unm(a) return V2(-a.x, -a.y) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return format("(%g, %g)", a.x, a.y) end
function Vector2:Set(x, y) self.x, self.y = x, y return self end
function Vector2:Clone() return V2(self.x, self.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V2(self.x / m, self.y / m) end
  return V2(0, 0)
end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return (a - b):Magnitude() end
function Vector2.Lerp(a, b, t) return V2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
statics(Vector2, {
  zero = function() return V2(0, 0) end, one = function() return V2(1, 1) end,
  up = function() return V2(0, 1) end, right = function() return V2(1, 0) end,
})

-- Vector3
local Vector3 = {}
Vector3.__index = Vector3
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
local V3 = Vector3.New
function Vector3.__add(a, b) return V3(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return V3(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__mul(a, b)
  if type(a) == "number" then return V3(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3(a.x * b, a.y * b, a.z * b) end
  return V3(a.x * b.x, a.y * b.y, a.z * b.z)
end
function Vector3.__div(a, d) return V3(a.x / d, a.y / d, a.z / d) end
function Vector3.__unm(a) return V3(-a.x, -a.y, -a.z) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x, y, z return self end
function Vector3:Clone() return V3(self.x, self.y, self.z) end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V3(self.x / m, self.y / m, self.z / m) end
  return V3(0, 0, 0)
end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return V3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b) return (a - b):Magnitude() end
function Vector3.Lerp(a, b, t) return V3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
statics(Vector3, {
  zero = function() return V3(0, 0, 0) end, one = function() return V3(1, 1, 1) end,
  up = function() return V3(0, 1, 0) end, down = function() return V3(0, -1, 0) end,
  right = function() return V3(1, 0, 0) end, left = function() return V3(-1, 0, 0) end,
  forward = function() return V3(0, 0, 1) end, back = function() return V3(0, 0, -1) end,
})

-- Vector4
local Vector4 = {}
Vector4.__index = Vector4
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
local V4 = Vector4.New
function Vector4.__add(a, b) return V4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function Vector4.__sub(a, b) return V4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function Vector4.__mul(a, b)
  if type(a) == "number" then return V4(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return V4(a.x * b, a.y * b, a.z * b, a.w * b) end
  return V4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
function Vector4.__div(a, d) return V4(a.x / d, a.y / d, a.z / d, a.w / d) end
function Vector4.__unm(a) return V4(-a.x, -a.y, -a.z, -a.w) end
function Vector4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Vector4.__tostring(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end
function Vector4:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
statics(Vector4, { zero = function() return V4(0, 0, 0, 0) end, one = function() return V4(1, 1, 1, 1) end })

-- Quaternion
local Quaternion = {}
Quaternion.__index = Quaternion
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
local Q = Quaternion.New
function Quaternion.__mul(a, b)
  if getmetatable(b) == Vector3 then
    -- rotate the vector: v' = v + 2w(q x v) + 2 q x (q x v)
    local qx, qy, qz, qw = a.x, a.y, a.z, a.w
    local tx = 2 * (qy * b.z - qz * b.y)
    local ty = 2 * (qz * b.x - qx * b.z)
    local tz = 2 * (qx * b.y - qy * b.x)
    return V3(b.x + qw * tx + (qy * tz - qz * ty), b.y + qw * ty + (qz * tx - qx * tz), b.z + qw * tz + (qx * ty - qy * tx))
  end
  return Q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
           a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
           a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
           a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Quaternion.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Quaternion.__tostring(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
-- Degrees about x, then y, then z, as the engine's transforms use.
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local r = math.pi / 360
  local sx, cx = math.sin(x * r), math.cos(x * r)
  local sy, cy = math.sin(y * r), math.cos(y * r)
  local sz, cz = math.sin(z * r), math.cos(z * r)
  return Q(sx * cy * cz + cx * sy * sz, cx * sy * cz - sx * cy * sz, cx * cy * sz - sx * sy * cz, cx * cy * cz + sx * sy * sz)
end
function Quaternion.AngleAxis(angle, axis)
  local n = axis:Normalize()
  local h = angle * math.pi / 360
  local s = math.sin(h)
  return Q(n.x * s, n.y * s, n.z * s, math.cos(h))
end
function Quaternion:Inverse() return Q(-self.x, -self.y, -self.z, self.w) end
statics(Quaternion, { identity = function() return Q(0, 0, 0, 1) end })

-- Color
local Color = {}
Color.__index = Color
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
local C = Color.New
function Color.__add(x, y) return C(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
function Color.__sub(x, y) return C(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
function Color.__mul(x, y)
  if type(x) == "number" then return C(x * y.r, x * y.g, x * y.b, x * y.a) end
  if type(y) == "number" then return C(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function Color.__div(x, d) return C(x.r / d, x.g / d, x.b / d, x.a / d) end
function Color.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function Color.__tostring(x) return format("RGBA(%g, %g, %g, %g)", x.r, x.g, x.b, x.a) end
function Color.Lerp(x, y, t)
  t = t < 0 and 0 or (t > 1 and 1 or t)
  return C(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
statics(Color, {
  white = function() return C(1, 1, 1, 1) end, black = function() return C(0, 0, 0, 1) end,
  red = function() return C(1, 0, 0, 1) end, green = function() return C(0, 1, 0, 1) end,
  blue = function() return C(0, 0, 1, 1) end, clear = function() return C(0, 0, 0, 0) end,
})

_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion, _G.Color = Vector2, Vector3, Vector4, Quaternion, Color
