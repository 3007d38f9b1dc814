-- Value types that travel between C# and Lua as plain tables with a metatable.
local sqrt, format = math.sqrt, string.format
local setmetatable, rawget, type = setmetatable, rawget, type

local function class(name)
  local c = {}
  c.__index = c
  c.__name = name
  _G[name] = c
  return c
end

local V2 = class("Vector2")
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return V2.New(a.x / d, a.y / d) end
V2.__unm = function(a) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) return (a - b):Magnitude() end
function V2:Clone() return V2.New(self.x, self.y) end
setmetatable(V2, { __call = function(_, x, y) return V2.New(x, y) end })

local V3 = class("Vector3")
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return self / m end
  return V3.New(0, 0, 0)
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) return (a - b):Magnitude() end
function V3.Lerp(a, b, t) return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
setmetatable(V3, { __call = function(_, x, y, z) return V3.New(x, y, z) end })

local V4 = class("Vector4")
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
setmetatable(V4, { __call = function(_, x, y, z, w) return V4.New(x, y, z, w) end })

local Q = class("Quaternion")
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
Q.__mul = function(a, b)
  return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
setmetatable(Q, { __call = function(_, x, y, z, w) return Q.New(x, y, z, w) end })

local C = class("Color")
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
C.__mul = function(x, y)
  if type(y) == "number" then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function C.Lerp(x, y, t) return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t) end
setmetatable(C, { __call = function(_, r, g, b, a) return C.New(r, g, b, a) end })

return V2, V3, V4, Q, C
